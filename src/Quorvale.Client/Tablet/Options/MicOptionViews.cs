/*
 * Offers the choice of microphone and of its type. MicSourceOptionView rebuilds its list from the
 * connected devices whenever a value is set or a device event arrives, and SelectMicrophone turns
 * a picked row back into a name, which it reports through OnValueChange. The name is what
 * identifies the choice, since row numbers shift as devices come and go. MicTypeOptionView
 * switches on the item whose type number matches the value, and an item reports its number when it
 * is switched on.
 */
using Quorvale.Audio.Mic;
using Quorvale.Engine.Logging;
using Quorvale.Engine.UI;
using Quorvale.Settings;

namespace Quorvale.Tablet.Options
{
    /// <summary>
    /// The microphone to speak through: "Default" (whatever the system's first device is) or a device by name,
    /// chosen from a list that follows devices coming and going.
    /// </summary>
    public class MicSourceOptionView : OptionViewBase
    {
        /// <summary>
        /// Opens the tags that CurrentMicSuffix closes, so the two must change together.
        /// </summary>
        public const string CurrentMicPrefix = "<i>Current mic in use:</i>\n<size=90><color=#ff8888>";
        public const string CurrentMicSuffix = "</color></size> ";

        public Dropdown? MicrophoneOptions;
        public Text? CurrentMicText;
        /// <summary>
        /// Row in the list, not device number: row 0 is the default and device n sits at row n + 1.
        /// </summary>
        public int _currentMicId;
        /// <summary>
        /// Keeps the chosen name even while that device is unplugged, so its row is selected again
        /// once it returns.
        /// </summary>
        public string _currentMic = MicrophoneControl.DEFAULT_MIC;

        protected override void OnEnable()
        {
            base.OnEnable();
            // Paired with the removals in OnDisable; a hidden option does not follow devices.
            MicrophoneControl.OnMicConnected += DevicesChanged;
            MicrophoneControl.OnMicDisconnected += DevicesChanged;
            MicrophoneControl.OnDefaultMicChanged += DevicesChanged;
        }

        protected override void OnDisable()
        {
            MicrophoneControl.OnMicConnected -= DevicesChanged;
            MicrophoneControl.OnMicDisconnected -= DevicesChanged;
            MicrophoneControl.OnDefaultMicChanged -= DevicesChanged;
            base.OnDisable();
        }

        /// <summary>
        /// The device named by the event does not matter: the whole list is rebuilt around the name
        /// already chosen.
        /// </summary>
        private void DevicesChanged(string _) => SetUpValue(_currentMic, true);

        public override void SetUpValue(object? value, bool isNotify)
        {
            var name = value switch
            {
                SettingValueData data => data.GetValue<string>(),
                string text => text,
                _ => null,
            };
            // A missing, empty or unreadable value falls back to the default instead of leaving
            // the old choice.
            if (string.IsNullOrEmpty(name))
            {
                name = MicrophoneControl.DEFAULT_MIC;
            }
            _currentMic = name;
            _currentMicId = 0;
            var isDefault = name.Contains(MicrophoneControl.DEFAULT_MIC, StringComparison.Ordinal);
            // A named device that is not connected leaves row 0 selected, while the text below
            // still shows its name.
            if (!isDefault && MicrophoneControl.IsMicroConnected(name))
            {
                _currentMicId = MicrophoneControl.ConvertMicNameToId(name) + 1;
            }
            if (CurrentMicText is not null && CurrentMicText)
            {
                // Device names come from the system: shown as written, never read as markup.
                var shown = isDefault ? MicrophoneControl.GetDefaultMic : name;
                CurrentMicText.text = CurrentMicPrefix + (shown.Contains('<') ? TextLayout.Escape(shown) : shown) + CurrentMicSuffix;
            }
            if (MicrophoneOptions is not null && MicrophoneOptions)
            {
                MicrophoneOptions.ClearOptions();
                // The list is filled before the row is set, as the row counts in the new list.
                // Setting it without notice keeps a refresh from being reported as the user's
                // pick.
                MicrophoneOptions.AddOptions([MicrophoneControl.DEFAULT_MIC, .. MicrophoneControl.GetMicrophoneDevices]);
                MicrophoneOptions.RefreshShownValue();
                MicrophoneOptions.SetValueWithoutNotify(_currentMicId);
            }
        }

        /// <summary>Bound to the list: 0 is "Default", then the devices in the system's order.</summary>
        public void SelectMicrophone(int index)
        {
            // Taken once, so the bounds check and the lookup use the same array.
            var devices = MicrophoneControl.GetMicrophoneDevices;
            var name = MicrophoneControl.DEFAULT_MIC;
            if (index != 0 && MicrophoneControl.IsHaveMicrophoneDevice)
            {
                // The list may have changed since it was shown: an index past it means "Default".
                if (index > 0 && index - 1 < devices.Length)
                {
                    name = devices[index - 1];
                }
                else
                {
                    Log.Warning("Microphone choice " + index + " is no longer in the list; \"Default\" is used.");
                }
            }
            _currentMic = name;
            // Tied to the name and not to the index alone, so a pick that fell back to the default
            // also returns to row 0.
            _currentMicId = name == MicrophoneControl.DEFAULT_MIC ? 0 : index;
            OnValueChange((object)name);
        }

        public override void SetInteractable(bool isInteractable)
        {
            // Sets the dropdown in place of the base class's loop over Options, which is not run
            // here.
            _isInteractable = isInteractable;
            if (MicrophoneOptions is not null && MicrophoneOptions)
            {
                MicrophoneOptions.interactable = isInteractable;
            }
        }
    }
}

namespace Quorvale.Tablet.Options.Audio
{
    /// <summary>What kind of microphone the user speaks into; one item per kind, one of them on.</summary>
    public class MicTypeOptionView : OptionViewBase
    {
        public override void SetUpValue(object? value, bool isNotify)
        {
            if (IsEmptyOptions)
            {
                return;
            }
            // A value that is missing or of another kind counts as type 0.
            var type = value switch
            {
                SettingValueData data when data.IsHaveValue() => data.GetValue<int>(),
                int i => i,
                MicrophoneType m => (int)m,
                _ => 0,
            };
            // Matches by type number, not by place in Options, so the items may stand in any
            // order. With no match nothing is switched.
            var item = Options!.OfType<MicTypeOptionItemView>().FirstOrDefault(i => i && (int)i.Mic == type);
            item?.SetUpValue(true, isNotify);
        }
    }

    /// <summary>One kind of microphone: reports its number when switched on.</summary>
    public class MicTypeOptionItemView : ToggleOptionItemView
    {
        public MicrophoneType Mic;

        public override void Select(bool on)
        {
            // Moving from one type to another switches one item off and one on; ignoring the off
            // leaves a single report. The number goes out as an int, a form that the option's
            // SetUpValue reads back.
            if (on)
            {
                OptionEvent.Invoke((int)Mic);
            }
        }
    }
}
