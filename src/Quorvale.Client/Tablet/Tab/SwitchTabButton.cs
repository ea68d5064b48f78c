/*
 * Turns a tab kind, an enabled flag and a caption into what one tab-bar button shows, and passes
 * its selection on. Start calls OnValidate, which pushes the stored flag and name through
 * SetEnable and SetName to the referenced controls. Select raises OnSwitch with Type, and a
 * SwitchBtnItem pushes its own flag into the button it refers to.
 */
using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.Tablet.Tab
{
    /// <summary>A tab-bar button: selecting it asks for its tab; disabled it is greyed and locked.</summary>
    public class SwitchTabButton : Behaviour
    {
        public TabType Type;
        public Image? BgRef;
        public Button? ButtonRef;
        public Text? TextRef;
        public string _name = string.Empty;
        public Color _enableColor = Color.white;
        public Color _disableColor = Color.gray;
        public bool _isEnable = true;
        public UiEvent<TabType> OnSwitch = new();

        public bool IsEnable
        {
            get => _isEnable;
            // Stores the flag without touching the button's look; SetEnable or OnValidate has to
            // follow for the change to show.
            set => _isEnable = value;
        }

        protected override void Start() => OnValidate();

        public void OnValidate()
        {
            SetEnable(_isEnable);
            SetName(_name);
        }

        public void Select() => OnSwitch.Invoke(Type);

        public void SetEnable(bool enable)
        {
            _isEnable = enable;
            if (ButtonRef is not null && ButtonRef)
            {
                ButtonRef.interactable = enable;
            }
            if (BgRef is not null && BgRef)
            {
                BgRef.color = enable ? _enableColor : _disableColor;
            }
        }

        public void SetName(string? name)
        {
            _name = name ?? string.Empty;
            if (TextRef is not null && TextRef)
            {
                // The fallback is worked out from the current Type at each call and is not kept in
                // _name: HOME without a name shows "Home".
                TextRef.text = _name.Length == 0 ? TabTypeHelper.GetTabAlias(Type) : _name;
            }
        }
    }
}

namespace Quorvale.Tablet
{
    using Quorvale.Tablet.Tab;

    /// <summary>A configuration entry tying a tab kind to its button and whether it is on.</summary>
    public sealed class SwitchBtnItem
    {
        public bool IsEnable;
        public TabType Type;
        public SwitchTabButton? Tab;

        public void Validate()
        {
            if (Tab is null || !Tab)
            {
                return;
            }
            // The kind is read from the button, while the flag goes the other way, into it.
            Type = Tab.Type;
            Tab.SetEnable(IsEnable);
        }
    }
}
