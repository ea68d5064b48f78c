/*
 * Drives the account form and the avatar choice against the backend held by the shared
 * LobbyBackendFixture. Form builds a login scene and a bare nine-field form, Fill types values by
 * position, and the tests call CreateAccount and read the error text, the request flag or the log.
 * The last two tests carry on through a login and read the outcome from the static
 * ArgumentsContainer, so the scene has to be stepped or waited on before that state is checked.
 */
using System.Numerics;
using Quorvale.Android.Lobby.UI;
using Quorvale.Arguments;
using Quorvale.Dev;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Startup;

namespace Quorvale.Client.Tests.Lobby;

public class AccountTests : IClassFixture<LobbyBackendFixture>
{
    private readonly LobbyBackendFixture backend;

    public AccountTests(LobbyBackendFixture backend)
    {
        this.backend = backend;
    }

    private (LoginScene Scene, CreateAccountController Account, InputField[] Fields) Form()
    {
        var scene = new LoginScene(backend.Host, backend.NewPrefsFolder());
        // The settings are process-wide, so the root is set to this fixture's host before the
        // resets below; what is loaded after them then sees the new address.
        LobbySettings.Install(l => l with { ParcelsHostRoot = backend.Host.HttpBaseUri.ToString() });
        dllInitializer.Reset();
        DevConfigResource.Reset();
        var canvas = UiFactory.CreateCanvas("Account", new Vector2(400, 800));
        string[] names = ["First name", "Last name", "E-mail", "E-mail again", "Country", "User name", "Nick name", "Password", "Password again"];
        var fields = names.Select(n => UiFactory.CreateInputField(n + " ", canvas.transform, n, new Vector2(300, 40))).ToArray();
        var account = canvas.gameObject.AddComponent<CreateAccountController>();
        account.inputFieldArray = fields;
        account.errorMessage = UiFactory.CreateText("Error", canvas.transform, string.Empty, 14);
        return (scene, account, fields);
    }

    /// <summary>
    /// Matches values to fields by index alone. Fewer values than fields throws, and surplus values
    /// are ignored.
    /// </summary>
    private static void Fill(InputField[] fields, params string[] values)
    {
        for (var i = 0; i < fields.Length; i++)
        {
            fields[i].text = values[i];
        }
    }

    [Theory]
    [InlineData(0, "First name is empty, please fill it.")]
    [InlineData(8, "Password again is empty, please fill it.")]
    public void EmptyFieldIsNamed(int empty, string message)
    {
        var (_, account, fields) = Form();
        Fill(fields, "a", "b", "e@x.org", "e@x.org", "NL", "user", "nick", "pw", "pw");
        // Blanking one field of a complete form leaves a single cause for the error. Rows 0 and 8
        // are the two ends of the nine-field array.
        fields[empty].text = string.Empty;
        account.CreateAccount();
        Assert.Equal(message, account.errorMessage!.text);
        Assert.True(account.errorMessage.gameObject.activeSelf);
        Assert.False(account._isRequestSent);
    }

    /// <summary>
    /// Each row differs in one pair only, so the message can come from that comparison alone.
    /// </summary>
    [Theory]
    [InlineData("e@x.org", "f@x.org", "pw", "pw", CreateAccountController.EmailsDiffer)]
    [InlineData("e@x.org", "e@x.org", "pw", "px", CreateAccountController.PasswordsDiffer)]
    public void MismatchesAreShown(string mail, string mailAgain, string pw, string pwAgain, string message)
    {
        var (_, account, fields) = Form();
        Fill(fields, "a", "b", mail, mailAgain, "NL", "user", "nick", pw, pwAgain);
        account.CreateAccount();
        Assert.Equal(message, account.errorMessage!.text);
    }

    [Fact]
    public void NameWithQuotesAndBackslashesMakesAnAccountThatCanLogIn()
    {
        using var log = new LogCapture();
        var (scene, account, fields) = Form();
        scene.Step();
        // The fixture's backend is shared by the tests of this class, so six hex digits of a GUID
        // keep the user name from clashing with another account.
        var name = "o\"brien\\" + Guid.NewGuid().ToString("N")[..6];
        Fill(fields, "Ann \"A\"", "O\\Brien", "ann@x.org", "ann@x.org", "IE", name, "Annie", "pa\"ss\\", "pa\"ss\\");
        account.CreateAccount();
        Assert.True(account._isRequestSent);
        account.CreateAccount();
        Assert.True(scene.WaitFor(() => !account._isRequestSent));
        Assert.True(log.Contains("Think account's created. Try loggin in"));

        scene.Login(name, "pa\"ss\\");
        Assert.True(scene.WaitFor(() => scene.LoggedIn));
        Assert.Equal(name, ArgumentsContainer.GetUserDTO()!.UserName);
        Assert.Equal("Annie", ArgumentsContainer.GetUserDTO()!.NickName);
        // The capture was opened before the form was built, so this covers both the creation and
        // the login.
        Assert.DoesNotContain(log.Messages, m => m.Contains("pa\"ss\\", StringComparison.Ordinal));
    }

    [Fact]
    public void ChosenAvatarIsSavedEscaped()
    {
        var (scene, _, _) = Form();
        scene.Step();
        scene.Login("demo2", "quorvale2");
        Assert.True(scene.WaitFor(() => scene.LoggedIn));
        var avatars = new GameObject("Avatars").AddComponent<LobbyAvatarManager>();
        // Base64 with '+', '/' and '=' must reach the server unchanged.
        var url = Convert.ToBase64String([0xfb, 0xff, 0xfe, 0x01]);
        // The four bytes encode to "+//+AQ==", which holds all three characters.
        avatars.SetSelectedAvatar(url);
        avatars.UseAvatar();
        Assert.True(scene.WaitFor(() => ArgumentsContainer.GetUserDTO()!.ModelAvatarUrl == url));
        scene.Settle();

        // The new scene has its own preferences folder, so nothing kept in the first scene's
        // folder can supply the address.
        var again = new LoginScene(backend.Host, backend.NewPrefsFolder());
        again.Loop.Step();
        again.Login("demo2", "quorvale2");
        Assert.True(again.WaitFor(() => again.LoggedIn));
        Assert.Equal(url, ArgumentsContainer.GetUserDTO()!.ModelAvatarUrl);
    }
}
