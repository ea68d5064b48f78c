/*
 * Keeps the option texts of drop-down lists and turns the chosen index back into an enum value. A
 * subclass's Init passes texts to SetOptions and triggers a first selection; later choices reach
 * SelectedItem through the drop-down's event while the selector is enabled. SelectedItem looks the
 * text up with OptionText, parses it, falls back to a default when that fails, stores the value
 * and raises OnSelect. The texts in _options must therefore keep the drop-down's order.
 */
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Engine.UI;

namespace Quorvale.SDK.Controllers;

/// <summary>A drop-down list that picks one value; each selector turns option texts into its own values.</summary>
public abstract class SelectControlBase : Behaviour
{
    public Dropdown? _tokenWorldSizeTypeList;
    protected readonly List<string> _options = [];

    public IReadOnlyList<string> Options => _options;

    protected override void OnEnable() => _tokenWorldSizeTypeList?.onValueChanged.AddListener(SelectedItem);

    protected override void OnDisable() => _tokenWorldSizeTypeList?.onValueChanged.RemoveListener(SelectedItem);

    public void Enable(bool enable) => gameObject.SetActive(enable);

    /// <summary>
    /// Selects the first entry without notifying, so filling the list raises no selection; the Init
    /// methods trigger that themselves afterwards.
    /// </summary>
    protected void SetOptions(IEnumerable<string> options)
    {
        _options.Clear();
        _options.AddRange(options);
        if (_tokenWorldSizeTypeList is not null && _tokenWorldSizeTypeList)
        {
            _tokenWorldSizeTypeList.ClearOptions();
            _tokenWorldSizeTypeList.AddOptions(_options.ToList());
            _tokenWorldSizeTypeList.SetValueWithoutNotify(0);
            _tokenWorldSizeTypeList.RefreshShownValue();
        }
    }

    /// <summary>
    /// An index outside the list gives an empty text, which the SelectedItem methods turn into
    /// their fallback value.
    /// </summary>
    protected string OptionText(int index) => index >= 0 && index < _options.Count ? _options[index] : string.Empty;

    public abstract void SelectedItem(int index);

    /// <summary>An option text of a world type: S_FE shows as "S FE".</summary>
    public static string ToOption(string memberName) => memberName.ToUpperInvariant().Replace("_", " ", StringComparison.Ordinal);

    /// <summary>
    /// Reverses ToOption: "S FE" becomes "S_FE". The parsing that follows is case-sensitive, so
    /// enum names must be in upper case to survive the round trip.
    /// </summary>
    protected static string FromOption(string text) => text.ToUpperInvariant().Replace(" ", "_", StringComparison.Ordinal);
}

public sealed class BlockchainTypeSelectControl : SelectControlBase
{
    public BlockchainType SelectedBlockchainType { get; private set; } = BlockchainType.Ethereum;

    public event Action<BlockchainType>? OnSelect;

    public void Init()
    {
        SetOptions(Enum.GetValues<BlockchainType>().Order().Select(c => c.ToString()));
        SelectedItem(0);
    }

    public override void SelectedItem(int index)
    {
        // TryParse also accepts numbers, even ones without a member, so IsDefined is needed to
        // keep undefined values out.
        if (!Enum.TryParse<BlockchainType>(OptionText(index), false, out var chain) || !Enum.IsDefined(chain))
        {
            chain = BlockchainType.Ethereum;
            Log.Error("Can't parse blockchain type");
        }
        SelectedBlockchainType = chain;
        OnSelect?.Invoke(chain);
    }
}

public sealed class TokenSizeUiSelectControl : SelectControlBase
{
    public const string NoneOption = "NONE";

    public BaseWorldType SelectedTokenSize { get; private set; } = BaseWorldType.S;

    public event Action<BaseWorldType>? OnSelect;

    public void Init(IEnumerable<BaseWorldType> sizes)
    {
        var options = sizes.Order().Select(s => ToOption(s.ToString())).ToList();
        if (options.Count == 0)
        {
            // With no sizes the list shows NONE, which parses to BaseWorldType.NONE and makes the
            // form refuse a world upload.
            options.Add(NoneOption);
        }
        SetOptions(options);
        // Called directly, so OnSelect is raised even when no drop-down is set.
        SelectedItem(0);
    }

    public override void SelectedItem(int index)
    {
        var text = FromOption(OptionText(index));
        SelectedTokenSize = text.Length > 0 && Enum.TryParse<BaseWorldType>(text, false, out var size) && Enum.IsDefined(size) ? size : BaseWorldType.S;
        OnSelect?.Invoke(SelectedTokenSize);
    }
}

/// <summary>The older selector of Ethereum world sizes; the form does not use it.</summary>
public sealed class TokenSizeSelectControl : SelectControlBase
{
    public EtheriumWorldType SelectedTokenSize { get; private set; } = EtheriumWorldType.NONE;

    public event Action<EtheriumWorldType>? OnSelect;

    public void Init(IEnumerable<EtheriumWorldType> sizes)
    {
        SetOptions(sizes.Select(s => ToOption(s.ToString())));
        // Goes through the drop-down's event, so SelectedItem runs here if the selector is enabled
        // and has a drop-down.
        _tokenWorldSizeTypeList?.onValueChanged.Invoke(0);
    }

    public override void SelectedItem(int index)
    {
        var text = FromOption(OptionText(index));
        SelectedTokenSize = text.Length > 0 && Enum.TryParse<EtheriumWorldType>(text, false, out var size) && Enum.IsDefined(size) ? size : EtheriumWorldType.NONE;
        OnSelect?.Invoke(SelectedTokenSize);
        Log.Info("Select token " + SelectedTokenSize);
    }
}
