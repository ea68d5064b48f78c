/*
 * Runs the upload form from the first check to the hand-over of the finished record. A click on
 * upload validates and starts PreviewCameraRef; when that raises OnPreviewMaking, PreviewMaking
 * validates again, completes the stored record and passes it to UploadControllerRef. For worlds,
 * Start also begins a chain of two requests, marketplace first and service second, which collect
 * tokens in _worldAssets and then refill the chain selector, whose event refills the size
 * selector. Bundle type, record, hash and camera position are read from Preferences, so they must
 * be stored there before the form is used.
 */
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quorvale.Contracts;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Engine.UI;
using Quorvale.SDK.Controllers.Preview;
using Quorvale.SDK.DTO;
using Quorvale.SDK.DTO.BundleObject;
using Quorvale.SDK.DTO.BundleObject.Additional;
using Quorvale.SDK.DTO.OpenSea;
using Quorvale.SDK.Helpers;
using Quorvale.SDK.Managers;
using Quorvale.SDK.Views;

namespace Quorvale.SDK.Controllers;

/// <summary>
/// The upload form: name, description, terms, the world's chain and token size. It checks that the built bundle is
/// the one the build step left and, for a world, that it fits a world token of the creator; then it has the previews
/// made and hands the upload on.
/// </summary>
public sealed class UploadBundleUIController : Behaviour
{
    /// <summary>
    /// 750 × 1,048,576 bytes: a ceiling for worlds that holds whatever size the chosen token
    /// allows.
    /// </summary>
    public const long MaxWorldBytes = 786_432_000;

    public const string EnterNameMessage = "Please, enter the name of your bundle first.";
    public const string TermsMessage = "Please, agree with Terms and Conditions.";
    public const string ReplacedMessage = "Bundle is not able to be uploaded.\nYou replaced or changed the original file.";
    public const string WorldTooLargeMessage = "You are not able to upload this \"World\".\nBecause the size of your \"World\" is too large.";
    public const string NoWalletMessage = "You are not able to upload Asset Bundle of this type.\nBecause your wallet is not connected to your Quorvale account.";
    public const string NoWorldTokenMessage = "You are not able to upload this \"World\".\nYour wallet does`t have the \"World\" item.";

    /// <summary>Rows of the marketplace's page; its query asks for the newest first.</summary>
    public const int MarketplacePageSize = 50;

    public UploadBundleController? UploadControllerRef;
    public PreviewCameraController? PreviewCameraRef;
    public MoveCameraControl? MoveCameraRef;
    public UploadResponseView? UploadResponseRef;
    public BlockchainTypeSelectControl? BlockchainTypeSelector;
    public TokenSizeUiSelectControl? TokenSizeUiSelector;
    public Button? _readTermsAndConditionsBtn;
    public Button? _uploadBtn;
    public Button? _makeCustomPreviewBtn;
    public Button? _cancelCustomPreviewBtn;
    public Button? _reloadBlockchainTypesBtn;
    public InputField? _modelNameInputField;
    public InputField? _modelDescriptionInputField;
    public Toggle? _termsAndConditionsToggle;
    public Toggle? _isPublicToggle;
    public GameObject? _loadOpenSeaInfo;
    private EventSystem? _system;
    private readonly List<EtheriumWorldType> _allowedWorlds = [];
    private List<WorldAsset> _worldAssets = [];

    public IReadOnlyList<WorldAsset> WorldAssets => _worldAssets;

    public BundleObjectType BundleType => (BundleObjectType)Preferences.GetInt(SDKPrefsKey.BUNDLE_TYPE_KEY.ToKey());

    public int WorldBundleSize => BuildAndUploadHelper.GetWorldBundleSize();

    /// <summary>
    /// Without a selector the chain falls back to Ethereum, as the size below falls back to S.
    /// </summary>
    public BlockchainType SelectedBlockchainType => BlockchainTypeSelector?.SelectedBlockchainType ?? BlockchainType.Ethereum;

    public BaseWorldType SelectedBaseWorldType => TokenSizeUiSelector?.SelectedTokenSize ?? BaseWorldType.S;

    /// <summary>The chosen token's allowed size in megabytes; 0 when that chain has no such size.</summary>
    public int SelectedWorldSize => WorldTokenSizes.Megabytes(SelectedBlockchainType, SelectedBaseWorldType);

    /// <summary>
    /// Deserialises anew at each access and falls back to an empty record when the text is missing
    /// or unreadable. Changes to a returned object are not stored, so a caller must get it once and
    /// keep the reference, as PreviewMaking does.
    /// </summary>
    public UploadedAssetBundleDTO AssetBundleDTO
    {
        get
        {
            var text = Preferences.GetString(SDKPrefsKey.BUNDLE_DTO_KEY.ToKey());
            if (string.IsNullOrEmpty(text))
            {
                return new UploadedAssetBundleDTO();
            }
            try
            {
                return JsonConvert.DeserializeObject<UploadedAssetBundleDTO>(text) ?? new UploadedAssetBundleDTO();
            }
            catch (JsonException ex)
            {
                Log.Error("Stored bundle record unreadable [" + ex.Message + "]");
                return new UploadedAssetBundleDTO();
            }
        }
    }

    public string GetAssetBundleMD5Hash => Preferences.GetString(SDKPrefsKey.ASSET_BUNDLE_MD5_HASH.ToKey());

    public Vector3 PreviewWorldCameraPos => ParseCameraPosition(Preferences.GetString(SDKPrefsKey.WORLD_PREVIEW_CAM_POS.ToKey()));

    /// <summary>"x|y|z"; an empty text or fewer than three parts gives the origin.</summary>
    public static Vector3 ParseCameraPosition(string? text)
    {
        // Null and empty text split into one part and so end at the origin; parts beyond the third
        // are ignored.
        var parts = (text ?? string.Empty).Split('|');
        if (parts.Length < 3)
        {
            return Vector3.Zero;
        }
        // A part that is not a finite number counts as 0, so "1.5|abc|-2" gives (1.5, 0, -2). The
        // invariant culture keeps the point as decimal sign whatever the system's language.
        float Part(int i) => float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : 0f;
        return new Vector3(Part(0), Part(1), Part(2));
    }

    protected override void OnEnable() => SubscribeOnEvents();

    protected override void OnDisable() => UnsubscribeFromEvent();

    /// <summary>
    /// Must mirror UnsubscribeFromEvent: a handler added here and not removed there would run twice
    /// after the form is disabled and enabled again.
    /// </summary>
    private void SubscribeOnEvents()
    {
        _readTermsAndConditionsBtn?.onClick.AddListener(OnReadTermsAndConditionsBtnClick);
        _uploadBtn?.onClick.AddListener(OnUploadBtnClick);
        _makeCustomPreviewBtn?.onClick.AddListener(OnMakeCustomPreviewBtnClick);
        _cancelCustomPreviewBtn?.onClick.AddListener(OnCancelCustomPreviewBtnClick);
        _reloadBlockchainTypesBtn?.onClick.AddListener(OnReloadWorldBlockchainsBtnClick);
        if (PreviewCameraRef is not null)
        {
            PreviewCameraRef.OnPreviewMaking += PreviewMaking;
            PreviewCameraRef.OnSwitchCustomPreviewMode += ChangePreviewModeButtonsState;
        }
        if (BlockchainTypeSelector is not null)
        {
            BlockchainTypeSelector.OnSelect += BlockchainTypeIsChanged;
        }
        if (_isPublicToggle is not null)
        {
            // The user cannot change this toggle, yet its value still goes into the record.
            _isPublicToggle.interactable = false;
        }
    }

    private void UnsubscribeFromEvent()
    {
        _readTermsAndConditionsBtn?.onClick.RemoveListener(OnReadTermsAndConditionsBtnClick);
        _uploadBtn?.onClick.RemoveListener(OnUploadBtnClick);
        _makeCustomPreviewBtn?.onClick.RemoveListener(OnMakeCustomPreviewBtnClick);
        _cancelCustomPreviewBtn?.onClick.RemoveListener(OnCancelCustomPreviewBtnClick);
        _reloadBlockchainTypesBtn?.onClick.RemoveListener(OnReloadWorldBlockchainsBtnClick);
        if (PreviewCameraRef is not null)
        {
            PreviewCameraRef.OnPreviewMaking -= PreviewMaking;
            PreviewCameraRef.OnSwitchCustomPreviewMode -= ChangePreviewModeButtonsState;
        }
        if (BlockchainTypeSelector is not null)
        {
            BlockchainTypeSelector.OnSelect -= BlockchainTypeIsChanged;
        }
    }

    protected override void Start()
    {
        _system = EventSystem.current;
        var world = BundleType == BundleObjectType.QUORVALE_WORLD;
        if (world)
        {
            SetupWorldTokens();
        }
        // A world starts from its stored camera position, other bundles from the fixed point (0,
        // 1, -101).
        MoveCameraRef?.Init(transform.parent?.parent, world ? PreviewWorldCameraPos : new Vector3(0f, 1f, -101f), !world);
        BlockchainTypeSelector?.Enable(world);
        TokenSizeUiSelector?.Enable(world);
        // The mode event tells of changes only, so the buttons' first state is set by hand.
        ChangePreviewModeButtonsState(PreviewCameraRef?.IsCustomPreviewActive ?? false);
    }

    protected override void Update() => NavigateToNextInputField();

    private void OnReadTermsAndConditionsBtnClick()
    {
    }

    private void OnMakeCustomPreviewBtnClick() => PreviewCameraRef?.LoadCustomPreview();

    private void OnCancelCustomPreviewBtnClick() => PreviewCameraRef?.CancelCustomPreview();

    private void OnReloadWorldBlockchainsBtnClick() => SetupWorldTokens();

    private void ChangePreviewModeButtonsState(bool customSelected)
    {
        _makeCustomPreviewBtn?.gameObject.SetActive(!customSelected);
        _cancelCustomPreviewBtn?.gameObject.SetActive(customSelected);
    }

    /// <summary>
    /// Within IsValidate, refusals the user can put right in the form, such as a missing name or
    /// too small a token, pass false for the second argument; those about the bundle file or the
    /// wallet pass true, as does the end of an upload. Without a response view the message is
    /// dropped.
    /// </summary>
    public void ShowPopUp(string message, bool isExitFromPlayMode)
    {
        if (UploadResponseRef is null)
        {
            return;
        }
        UploadResponseRef.SetResponse(message);
        UploadResponseRef.Enable(true, isExitFromPlayMode);
    }

    /// <summary>Every check in order; a refusal shows its message and answers false.</summary>
    public bool IsValidate()
    {
        // Validation runs at the click and again when the previews are ready. The order matters,
        // since the hash can be taken only of a file that exists.
        if (string.IsNullOrEmpty(_modelNameInputField?.text))
        {
            ShowPopUp(EnterNameMessage, false);
            return false;
        }
        if (_termsAndConditionsToggle is null || !_termsAndConditionsToggle.isOn)
        {
            ShowPopUp(TermsMessage, false);
            return false;
        }
        var path = BuildAndUploadHelper.PathToBundle;
        if (!BuildAndUploadHelper.IsExistBundleFile())
        {
            Log.Info("Bundle is not able to be uploaded. Bundle file not found in the path [" + path + "]");
            ShowPopUp("Bundle is not able to be uploaded.\nBundle file not found in the path [" + path + "]", true);
            return false;
        }
        // The hash stored in Preferences must match the file's current one, so a bundle altered or
        // swapped since is refused.
        if (MD5Helper.GetFileHash(path) != GetAssetBundleMD5Hash)
        {
            Log.Info("Bundle is not able to be uploaded. You replaced or changed the original file.");
            ShowPopUp(ReplacedMessage, true);
            return false;
        }
        if (BundleType != BundleObjectType.QUORVALE_WORLD)
        {
            return true;
        }
        var file = BuildAndUploadHelper.GetBundleFileInfo();
        // Tested before wallet and token, because no choice in the form can help a file above this
        // ceiling.
        if (file.Length > MaxWorldBytes)
        {
            ShowPopUp(WorldTooLargeMessage, true);
            return false;
        }
        if (string.IsNullOrEmpty(StoredUser().OpenSeaWallet))
        {
            ShowPopUp(NoWalletMessage, true);
            return false;
        }
        // NONE is what the size selector yields when the chosen chain has no token of the user.
        if (SelectedBaseWorldType == BaseWorldType.NONE)
        {
            ShowPopUp(NoWorldTokenMessage, false);
            return false;
        }
        // A file of exactly the allowed length passes.
        if (WorldSizeTypeHelper.SizeToLength(SelectedWorldSize) >= file.Length)
        {
            return true;
        }
        ShowPopUp("You are trying to upload the bundle with bigger size (" + SizeConverter.GetSize(file) + ") then your token allows ("
            + SelectedWorldSize.ToString(CultureInfo.InvariantCulture) + " MB).", false);
        return false;
    }

    private void OnUploadBtnClick()
    {
        if (IsValidate() && PreviewCameraRef is not null)
        {
            // The upload goes on in PreviewMaking when the camera controller raises its event, not
            // here. A click while pictures are being made has no effect there.
            PreviewCameraRef.MakePreview(BundleType, PreviewWorldCameraPos, SelectedBlockchainType, SelectedBaseWorldType);
        }
    }

    /// <summary>The previews are ready: check again, fill the record and upload.</summary>
    private void PreviewMaking()
    {
        // Several frames have passed since the click, in which the fields, the selectors or the
        // file may have changed.
        if (!IsValidate())
        {
            return;
        }
        var record = AssetBundleDTO;
        if (BundleType == BundleObjectType.QUORVALE_WORLD)
        {
            // Ties the world to the token size and chain selected now, which the check above has
            // just accepted.
            record.UpdateData(new WorldAdditionalData(SelectedWorldSize, 0, (int)SelectedBlockchainType), BuildAndUploadHelper.PathToBundle);
        }
        record.Name = _modelNameInputField?.text ?? string.Empty;
        record.Description = _modelDescriptionInputField?.text ?? string.Empty;
        record.IsPublic = _isPublicToggle?.isOn ?? false;
        record.Author = StoredUser().NickName;
        // No PNG, no upload. Preview360Data is null for types other than worlds, and the upload
        // controller then leaves that part out.
        if (UploadControllerRef is not null && PreviewCameraRef?.PreviewData is { } preview)
        {
            UploadControllerRef.UploadBundle(record, BuildAndUploadHelper.PathToBundle, preview, PreviewCameraRef.Preview360Data);
        }
    }

    private static UserInfoDTO StoredUser() => DataController.UserOrEmpty();

    /// <summary>Tab moves to the text field below the selected widget.</summary>
    private void NavigateToNextInputField()
    {
        if (!Input.GetKeyDown(KeyCode.Tab))
        {
            return;
        }
        var system = _system ?? EventSystem.current;
        var current = system.currentSelectedGameObject;
        var next = current is null ? null : SelectableBelow(current);
        // The nearest widget below decides: if it is a button or toggle, Tab does nothing and does
        // not look further for a text field.
        if (next?.GetComponent<InputField>() is not { } field)
        {
            return;
        }
        ExecuteEvents.Execute(field.gameObject, new PointerEventData(system), ExecuteEvents.pointerClick);
        system.SetSelectedGameObject(field.gameObject);
    }

    /// <summary>The nearest interactable widget of the same canvas whose centre lies below the given one's.</summary>
    private static GameObject? SelectableBelow(GameObject from)
    {
        var canvas = from.GetComponentInParent<UiCanvas>();
        if (canvas is null)
        {
            return null;
        }
        var origin = from.transform.position;
        GameObject? best = null;
        var bestScore = float.PositiveInfinity;
        foreach (var candidate in canvas.GetComponentsInChildren<Selectable>())
        {
            if (candidate.gameObject == from || !candidate.isActiveAndEnabled || !candidate.IsInteractable())
            {
                continue;
            }
            var offset = candidate.transform.position - origin;
            // Y grows upwards. A candidate must lie lower by more than half its sideways distance:
            // offset (100, -40) is skipped because -40 is above -50, while (100, -60) stays in.
            // The small constants keep widgets at the same height out.
            if (offset.Y >= -0.5f * MathF.Max(1e-4f, MathF.Abs(offset.X)) - 1e-4f)
            {
                continue;
            }
            // Straight below counts most; sideways distance weighs double.
            var score = -offset.Y + 2f * MathF.Abs(offset.X);
            // The lower score wins, and the first found keeps a tie: (100, -60) scores 60 + 200 =
            // 260 and loses to (0, -200) with 200.
            if (score < bestScore)
            {
                bestScore = score;
                best = candidate.gameObject;
            }
        }
        return best;
    }

    /// <summary>Asks the marketplace, then the maker's service, for the creator's world tokens; the selectors follow.</summary>
    public void SetupWorldTokens()
    {
        // The indicator stays on until the marketplace answers or fails. _worldAssets is left as
        // it is, so after a failed request the earlier tokens remain available.
        _loadOpenSeaInfo?.SetActive(true);
        _allowedWorlds.Clear();
        GetWorldsInfo();
    }

    private void GetWorldsInfo()
    {
        var settings = UploadToolSettings.Current;
        // One page is asked for, so tokens beyond the newest 50 are not seen. Wallet and contract
        // are escaped because they become part of the query.
        var url = settings.MarketplaceAssetsUrl + "?owner=" + Uri.EscapeDataString(StoredUser().OpenSeaWallet)
            + "&asset_contract_address=" + Uri.EscapeDataString(settings.WorldTokenContract)
            + "&order_direction=desc&offset=0&limit=" + MarketplacePageSize.ToString(CultureInfo.InvariantCulture);
        NetworkManager.CreateGetRequest(url, GetWorldsInfoSuccess, GetWorldsInfoError, MarketplaceRoutes.ApiKeyHeader, settings.MarketplaceApiKey);
    }

    private void GetWorldsInfoSuccess(string response)
    {
        _loadOpenSeaInfo?.SetActive(false);
        AssetRootObjectDTO? reply;
        try
        {
            reply = JsonConvert.DeserializeObject<AssetRootObjectDTO>(response);
        }
        catch (JsonException ex)
        {
            // Handled like a failed request, so the service is still asked.
            GetWorldsInfoError("Reply is not the marketplace's JSON [" + ex.Message + "]");
            return;
        }
        if (reply is null)
        {
            // JSON null ends the chain here: the service is not asked and the selectors keep their
            // entries.
            ShowPopUp(NoWorldTokenMessage, true);
            return;
        }
        if (TokenSizeUiSelector is not null)
        {
            // Replaces what an earlier load left, and has to come before the service's request,
            // whose reply appends.
            _worldAssets = reply.GetWorldAssets();
        }
        GetSolanaWorldsInfo();
    }

    /// <summary>
    /// A marketplace failure is logged and the chain goes on, since the service may know tokens of
    /// its own.
    /// </summary>
    private void GetWorldsInfoError(string error)
    {
        _loadOpenSeaInfo?.SetActive(false);
        Log.Error("Can`t get info about Open Sea assets. " + error);
        GetSolanaWorldsInfo();
    }

    private void GetSolanaWorldsInfo() =>
        NetworkManager.CreateGetRequest(UploadToolSettings.Current.ServiceWorldTokensUrl, GetSolanaWorldsInfoSuccess, GetSolanaWorldsInfoError);

    private void GetSolanaWorldsInfoSuccess(string response)
    {
        JObject reply;
        try
        {
            reply = JObject.Parse(response);
        }
        catch (JsonException ex)
        {
            // The selector stays as it was.
            Log.Error("World tokens of the service unreadable [" + ex.Message + "]");
            return;
        }
        // Expects chain names with arrays of sizes: {"Solana": ["S"]} adds one Solana token of
        // size S.
        foreach (var (key, value) in reply)
        {
            // The name must match the enum's spelling, so "solana" is skipped. One bad entry does
            // not stop the others.
            if (!Enum.TryParse<BlockchainType>(key, false, out var chain) || !Enum.IsDefined(chain) || value is not JArray sizes)
            {
                Log.Warning("World tokens of an unknown chain skipped [" + key + "]");
                continue;
            }
            foreach (var size in sizes)
            {
                _worldAssets.Add(new WorldAsset(chain, size.Type == JTokenType.String ? (string)size! : size.ToString()));
            }
        }
        // Comes after the list is complete, because Init selects the first chain and so raises the
        // event that fills the size selector from _worldAssets.
        BlockchainTypeSelector?.Init();
    }

    private void GetSolanaWorldsInfoError(string error)
    {
        Log.Error("Can`t get world tokens of the service. " + error);
        // The selectors are still filled, with the tokens already in the list.
        BlockchainTypeSelector?.Init();
    }

    /// <summary>
    /// Several tokens of one size make one option; a chain without tokens passes an empty list, for
    /// which the size selector shows NONE.
    /// </summary>
    private void BlockchainTypeIsChanged(BlockchainType chain) =>
        TokenSizeUiSelector?.Init(_worldAssets.Where(a => a.BlockchainType == chain).Select(a => a.WorldType).Distinct().ToList());
}
