/*
 * Exercises the upload form in a headless scene opened as unreachable, so nothing here depends on
 * a server. Each test builds a bundle through UploadToolRig, opens the form and then changes the
 * form or the built files. The Checks rows feed one theory that calls IsValidate directly and
 * compares the refusal text and the exit flag. The other tests cover name filtering, Tab
 * navigation and which controls a bundle type shows. The order Build, Open, arrange matters,
 * because the arrange steps need an open form and an existing bundle file.
 */
using Quorvale.BundleSystem;
using Quorvale.Engine;
using Quorvale.SDK;
using Quorvale.SDK.Helpers;

namespace Quorvale.Client.Tests.SDK;

/// <summary>The form's checks, in the scene the program opens, without a network: every refusal and its message.</summary>
public sealed class UploadFormTests
{
    private const long MB = 1_048_576;

    /// <summary>Replaces the built file by one of the given length (sparse) and stores its hash, as if the build step had made it.</summary>
    private static void BuiltFileOf(long length)
    {
        // SetLength gives the file its size without writing that many bytes. The inner block
        // closes the stream before the file is opened again for hashing.
        using (var file = new FileStream(BuildAndUploadHelper.PathToBundle, FileMode.Create))
        {
            file.SetLength(length);
        }
        // Without the new hash the form would stop at "You replaced or changed the original file"
        // and never reach the size checks.
        Preferences.SetString("AssetBundleHash", MD5Helper.GetFileHash(BuildAndUploadHelper.PathToBundle));
    }

    /// <summary>
    /// Puts the form in the state it would have after the token queries: a chain is chosen, then
    /// the sizes owned on it are listed. The chain's enum value doubles as its index in the
    /// selector. Calling it with no sizes stands for a wallet without any world token.
    /// </summary>
    private static void Tokens(UploadToolRig rig, BlockchainType chain, params BaseWorldType[] sizes)
    {
        rig.Form.BlockchainTypeSelector!.Init();
        rig.Form.BlockchainTypeSelector.SelectedItem((int)chain);
        rig.Form.TokenSizeUiSelector!.Init(sizes);
    }

    /// <summary>
    /// Each row holds a case name, the bundle type, a step that spoils or completes the form, the
    /// expected message (null when the form must pass) and whether the response asks to exit.
    /// "{path}" is replaced in the test, as the bundle's path is only known once the rig exists.
    /// The size limit depends on chain and token: 80 MB is over the 75 MB of S on Ethereum but fits
    /// S FE there, while S FE on Solana ends at 100 MB. The overall limit is inclusive: 750 ×
    /// 1,048,576 = 786,432,000 bytes pass and one byte more is refused.
    /// </summary>
    public static TheoryData<string, BundleType, Action<UploadToolRig>, string?, bool> Checks => new()
    {
        { "empty name", BundleType.AVATAR, r => r.Fill(""), "Please, enter the name of your bundle first.", false },
        { "terms not accepted", BundleType.AVATAR, r => r.Fill("Fox", agree: false), "Please, agree with Terms and Conditions.", false },
        {
            "no bundle file", BundleType.AVATAR, r => { r.Fill("Fox"); File.Delete(BuildAndUploadHelper.PathToBundle); },
            "Bundle is not able to be uploaded.\nBundle file not found in the path [" + "{path}" + "]", true
        },
        {
            "file changed after the build", BundleType.AVATAR, r => { r.Fill("Fox"); File.AppendAllText(BuildAndUploadHelper.PathToBundle, "x"); },
            "Bundle is not able to be uploaded.\nYou replaced or changed the original file.", true
        },
        { "an avatar passes", BundleType.AVATAR, r => r.Fill("Fox"), null, false },
        {
            "a world without a wallet", BundleType.QUORVALE_WORLD,
            r => { r.Fill("Field"); Quorvale.SDK.Controllers.DataController.SaveUserInfo(new() { Token = "t", NickName = "maker" }); },
            "You are not able to upload Asset Bundle of this type.\nBecause your wallet is not connected to your Quorvale account.", true
        },
        {
            "no world token at all", BundleType.QUORVALE_WORLD, r => { r.Fill("Field"); Tokens(r, BlockchainType.Ethereum); },
            "You are not able to upload this \"World\".\nYour wallet does`t have the \"World\" item.", false
        },
        { "a small world fits S", BundleType.QUORVALE_WORLD, r => { r.Fill("Field"); Tokens(r, BlockchainType.Ethereum, BaseWorldType.S); }, null, false },
        {
            "80 MB does not fit S on Ethereum", BundleType.QUORVALE_WORLD,
            r => { r.Fill("Field"); BuiltFileOf(80 * MB); Tokens(r, BlockchainType.Ethereum, BaseWorldType.S); },
            "You are trying to upload the bundle with bigger size (80.0 MB) then your token allows (75 MB).", false
        },
        {
            "80 MB fits S FE on Ethereum", BundleType.QUORVALE_WORLD,
            r => { r.Fill("Field"); BuiltFileOf(80 * MB); Tokens(r, BlockchainType.Ethereum, BaseWorldType.S_FE); }, null, false
        },
        {
            "S FE on Solana is 100 MB", BundleType.QUORVALE_WORLD,
            r => { r.Fill("Field"); BuiltFileOf(101 * MB); Tokens(r, BlockchainType.Solana, BaseWorldType.S_FE); },
            "You are trying to upload the bundle with bigger size (101.0 MB) then your token allows (100 MB).", false
        },
        {
            "exactly 750 MB passes", BundleType.QUORVALE_WORLD,
            r => { r.Fill("Field"); BuiltFileOf(786_432_000); Tokens(r, BlockchainType.Ethereum, BaseWorldType.XL_FE); }, null, false
        },
        {
            "one byte over 750 MB", BundleType.QUORVALE_WORLD,
            r => { r.Fill("Field"); BuiltFileOf(786_432_001); Tokens(r, BlockchainType.Ethereum, BaseWorldType.XL_FE); },
            "You are not able to upload this \"World\".\nBecause the size of your \"World\" is too large.", true
        },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public async Task Each_check_refuses_with_its_message(string name, BundleType type, Action<UploadToolRig> arrange, string? expected, bool exit)
    {
        await using var rig = new UploadToolRig();
        rig.Build(type);
        var form = rig.Open(reachable: false);
        arrange(rig);

        // Validation is called directly instead of through the upload button, so a passing row
        // does not go on to start an upload.
        var passed = form.IsValidate();

        var response = rig.Response;
        // Passing and having no expected message must agree; the case name is the failure message,
        // since the delegates in a row say little in a test report.
        Assert.True((expected is null) == passed, name);
        if (expected is null)
        {
            // A form that passes must also stay silent, so a leftover response would fail the row.
            Assert.False(response.Shown, name);
            return;
        }
        Assert.True(response.Shown, name);
        Assert.Equal(expected.Replace("{path}", BuildAndUploadHelper.PathToBundle, StringComparison.Ordinal), response.Text);
        Assert.Equal(exit, response.Exit);
    }

    [Theory]
    [InlineData("Fox!", "Fox")]
    [InlineData("Fox 2", "Fox 2")]
    [InlineData("Füchse", "Fchse")]
    [InlineData("", "")]
    public async Task The_name_keeps_only_letters_digits_and_blanks_as_it_is_typed(string typed, string kept)
    {
        await using var rig = new UploadToolRig();
        rig.Build(BundleType.AVATAR);
        var form = rig.Open(reachable: false);
        var field = form._modelNameInputField!;
        field.text = string.Empty;
        // Characters are appended one at a time to what the field has kept so far, as typing would
        // do. For "Füchse" the "ü" is dropped and the following "c" joins the "F", which ends as
        // "Fchse".
        foreach (var ch in typed)
        {
            field.text += ch;
        }
        Assert.Equal(kept, field.text);
    }

    [Fact]
    public async Task Tab_moves_from_the_name_to_the_description_and_no_further_than_the_field_below()
    {
        await using var rig = new UploadToolRig();
        rig.Build(BundleType.AVATAR);
        var form = rig.Open(reachable: false);
        var system = Quorvale.Engine.UI.EventSystem.current;
        system.SetSelectedGameObject(form._modelNameInputField!.gameObject);
        // One frame runs with the name field selected before the key is tapped, so the Tab is
        // handled from that field.
        rig.Step();

        rig.Input.Tap(KeyCode.Tab);
        rig.Step(2);
        Assert.Same(form._modelDescriptionInputField!.gameObject, system.currentSelectedGameObject);
        // Being selected is not enough: the description must also have focus, or typed text would
        // not reach it.
        Assert.True(form._modelDescriptionInputField.isFocused);

        // Below the description there is no text field: the selection stays.
        rig.Input.Tap(KeyCode.Tab);
        rig.Step(2);
        Assert.Same(form._modelDescriptionInputField.gameObject, system.currentSelectedGameObject);
    }

    [Theory]
    [InlineData(BundleType.AVATAR, false)]
    [InlineData(BundleType.QUORVALE_WORLD, true)]
    public async Task Only_a_world_shows_the_chain_and_token_selectors_and_the_public_toggle_is_locked(BundleType type, bool world)
    {
        await using var rig = new UploadToolRig();
        rig.Build(type);
        var form = rig.Open(reachable: false);
        // Both selectors follow the bundle type, because only a world is bound to a chain and a
        // token size. The toggle checked below is locked for both types.
        Assert.Equal(world, form.BlockchainTypeSelector!.gameObject.activeSelf);
        Assert.Equal(world, form.TokenSizeUiSelector!.gameObject.activeSelf);
        Assert.False(form._isPublicToggle!.interactable);
        // Without a network the token queries only say so.
        Assert.Equal(world, rig.Logs.Contains("Internet connection problem"));
    }
}
