/*
 * Handles the map's parcel search: the panel where text is entered, the result rows, the marker on
 * the chosen parcel and the arrow that leads to it. SearchView filters input to digits, commas and
 * minus signs, whether typed or sent by the number pad. A selection passes from SearchView to
 * ParcelSearchModule, which records it, moves the map and shows the marker; passing null undoes
 * this. The arrow measures its distance after every frame's updates and raises an event on
 * arrival, which the module uses to hide the marker.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Startup;

namespace Quorvale.Map.Module
{
    /// <summary>
    /// The search layer: a field for parcel numbers or coordinates, a result list, a destination marker and the
    /// navigation arrow. Nothing in this client turns search text into results yet.
    /// </summary>
    public class ParcelSearchModule : MapViewModule
    {
        public SearchView? SearchRef;
        public RectTransform? destinationParcelMapView;
        public NavigationArrowView? navigationArrow;
        /// <summary>
        /// Null means that nothing is chosen. While it is set, ResetModule leaves the search panel
        /// as it is.
        /// </summary>
        public SearchResultItemData? selectedParcel;

        /// <summary>
        /// Listens while enabled, and OnDisable removes the same handler, so turning the layer off
        /// and on doesn't stack up listeners. The arrow must be assigned before this runs to be
        /// heard.
        /// </summary>
        protected override void OnEnable()
        {
            if (navigationArrow is not null && navigationArrow)
            {
                navigationArrow.OnReachingDestination.AddListener(HideDestination);
            }
        }

        protected override void OnDisable()
        {
            if (navigationArrow is not null && navigationArrow)
            {
                navigationArrow.OnReachingDestination.RemoveListener(HideDestination);
            }
        }

        public override void Init()
        {
            base.Init();
            if (SearchRef is not null && SearchRef)
            {
                SearchRef.Init(IsActive);
            }
        }

        /// <summary>
        /// Reached through MapControl.ResetMap when the map page closes. With a parcel chosen, the
        /// text and the results are kept for the next opening.
        /// </summary>
        public override void ResetModule()
        {
            if (selectedParcel is null && SearchRef is not null && SearchRef)
            {
                SearchRef.ResetSearchView();
            }
        }

        /// <summary>
        /// Null is the deselect signal: it hides both arrow and marker. Otherwise the map is
        /// centred on the marker's current anchoredPosition, and this needs both the arrow and the
        /// marker to be present.
        /// </summary>
        public void SelectParcel(SearchResultItemData? data)
        {
            selectedParcel = data;
            if (data is null)
            {
                if (navigationArrow is not null && navigationArrow)
                {
                    navigationArrow.EnableView(false);
                }
                HideDestination();
                return;
            }
            if (navigationArrow is not null && navigationArrow && destinationParcelMapView is not null && destinationParcelMapView)
            {
                ControlRef?.MoveMapViewToPoint(destinationParcelMapView.anchoredPosition);
                destinationParcelMapView.gameObject.SetActive(true);
            }
        }

        private void HideDestination()
        {
            if (destinationParcelMapView is not null && destinationParcelMapView)
            {
                destinationParcelMapView.gameObject.SetActive(false);
            }
        }
    }

    /// <summary>One search result.</summary>
    public sealed class SearchResultItemData
    {
        /// <summary>
        /// NONE has the value 1, so the enum's default of 0 matches no named kind; this initialiser
        /// is what makes a new item start as NONE.
        /// </summary>
        public SearchType SearchResultType = SearchType.NONE;
        public Vector3 _parcelPos;
        public bool _isInited;
    }
}

namespace Quorvale.Map
{
    using Quorvale.Map.Module;

    /// <summary>
    /// The search panel: a field that takes only digits, commas and minus signs (typed, or from the number pad in
    /// VR mode), the results and the message shown when there are none.
    /// </summary>
    public class SearchView : Behaviour
    {
        public const int MAX_COUNT_RESULT = 100;
        public const float TrackerWidth2D = 1040f;
        /// <summary>
        /// Checks the characters and not the form, so "1,,-" passes. The final minus in the
        /// brackets is a literal, not a range. An empty string passes too, which is why SetChar
        /// tests for that separately.
        /// </summary>
        public static readonly Regex Allowed = new("^[0-9,-]*$", RegexOptions.CultureInvariant);

        public ParcelSearchModule? SearchModule;
        public InputField? SearchField;
        public ToggleGroup? _searchItemToggleGroup;
        public GameObject? _resultsIsEmptyMessage;
        public GameObject? _numpadView;
        public GameObject? _pointerTracker;
        public List<RectTransform> _pointerTrackers = [];
        public float _duration = 0.2f;
        public List<SearchResultItemView> _searchResultContainer = [];
        public List<SearchResultItemData> _searchItems = [];

        private TweenHandle? selectTween;

        /// <summary>
        /// Without a live field, reading gives an empty string and writing does nothing, so callers
        /// need no check of their own.
        /// </summary>
        public string SearchValue
        {
            get => SearchField is not null && SearchField ? SearchField.text : string.Empty;
            set
            {
                if (SearchField is not null && SearchField)
                {
                    SearchField.text = value;
                }
            }
        }

        public bool IsEmptySearchResult => _searchItems is null || _searchItems.Count == 0;

        protected override void OnEnable()
        {
            if (SearchField is not null && SearchField)
            {
                SearchField.onValidateInput = Validate;
            }
        }

        protected override void OnDisable()
        {
            if (SearchField is not null && SearchField)
            {
                SearchField.onValidateInput = null;
            }
        }

        /// <summary>
        /// Returning '\0' tells the input field to drop the character.
        /// </summary>
        private static char Validate(string text, int index, char added) => Allowed.IsMatch(added.ToString()) ? added : '\0';

        /// <summary>
        /// The number pad depends on the launch mode alone and shows in VR. The pointer trackers
        /// are for the other modes and also need the layer to be active.
        /// </summary>
        public void Init(bool isActive)
        {
            var vr = ArgumentsContainer.GetLaunchModeType() == LaunchModeType.MODE_VR;
            if (_numpadView is not null && _numpadView)
            {
                _numpadView.SetActive(vr);
            }
            if (_pointerTracker is not null && _pointerTracker)
            {
                _pointerTracker.SetActive(!vr && isActive);
            }
            // The filter skips null and destroyed trackers, which convert to false.
            foreach (var tracker in _pointerTrackers.Where(t => t))
            {
                tracker.gameObject.SetActive(!vr && isActive);
                if (!vr && isActive)
                {
                    tracker.sizeDelta = tracker.sizeDelta with { X = TrackerWidth2D };
                }
            }
        }

        /// <summary>Bound to the number pad's keys.</summary>
        public void SetChar(string c)
        {
            // The whole string must pass: "12" is appended, while "1a" is ignored entirely.
            if (!string.IsNullOrEmpty(c) && Allowed.IsMatch(c))
            {
                SearchValue += c;
            }
        }

        /// <summary>Bound to the pad's delete (one character) and clear (everything) keys.</summary>
        public void ClearSearch(bool isDelete)
        {
            // Works in two stages: while there is text, a key changes the text and leaves the
            // results alone; once the field is empty, the next press clears the results.
            var text = SearchValue;
            if (string.IsNullOrEmpty(text))
            {
                ClearSearchList();
            }
            else
            {
                // True empties the field, false removes the last character, so "12,5" becomes
                // "12,".
                SearchValue = isDelete ? string.Empty : text[..^1];
            }
        }

        public void ClearSearchList()
        {
            foreach (var view in _searchResultContainer.Where(v => v))
            {
                view.Reset();
            }
            if (_searchItemToggleGroup is not null && _searchItemToggleGroup)
            {
                _searchItemToggleGroup.SetAllTogglesOff(true);
            }
            // Must come before the check below, because IsEmptySearchResult reads this list; the
            // other way round, the message would stay hidden after results were cleared.
            _searchItems.Clear();
            if (_resultsIsEmptyMessage is not null && _resultsIsEmptyMessage && _resultsIsEmptyMessage.activeSelf != IsEmptySearchResult)
            {
                _resultsIsEmptyMessage.SetActive(IsEmptySearchResult);
            }
        }

        public void ResetSearchView()
        {
            ClearSearchList();
            SearchValue = string.Empty;
        }

        public void SelectParcel(SearchResultItemData? data) => SearchModule?.SelectParcel(data);

        public void Select(bool isSelect)
        {
            // Stops a running animation first, or two tweens would pull the scale towards
            // different ends when the selection changes within 0.2 seconds.
            selectTween?.Kill();
            var scale = isSelect ? 2.3f : 1f;
            selectTween = Tween.Scale(transform, new Vector3(scale, scale, 1f), _duration);
        }
    }

    /// <summary>One row of the search results.</summary>
    public class SearchResultItemView : Behaviour
    {
        public Toggle? ToggleRef;
        public Text? Alias;
        public SearchResultItemData? searchData;
        /// <summary>
        /// Carries the row's data when its toggle goes on and null when it goes off; SelectParcel
        /// takes null as a deselection.
        /// </summary>
        public UiEvent<SearchResultItemData?> OnSelect = new();

        public void Init(SearchResultItemData? data, ToggleGroup? group)
        {
            searchData = data;
            if (ToggleRef is not null && ToggleRef)
            {
                ToggleRef.group = group;
                // A row with data and a label but no group becomes a plain line that can't be
                // chosen. Init doesn't switch the toggle back on, so a row must go through Reset
                // before it is used again.
                if (data is not null && Alias is not null && Alias && group is null)
                {
                    ToggleRef.interactable = false;
                }
            }
            gameObject.SetActive(true);
        }

        /// <summary>Bound to its toggle.</summary>
        public void SelectResult(bool on) => OnSelect.Invoke(on ? searchData : null);

        public void Reset()
        {
            gameObject.SetActive(false);
            searchData = null;
            if (Alias is not null && Alias)
            {
                Alias.text = string.Empty;
            }
            if (ToggleRef is not null && ToggleRef)
            {
                ToggleRef.interactable = true;
            }
        }
    }

    /// <summary>
    /// The arrow that points to a chosen destination and says how far it is; it hides itself within 30 units.
    /// </summary>
    public class NavigationArrowView : Behaviour
    {
        public const float ReachedDistance = 30f;

        public Transform? Arrow;
        public Text? DistanceLeftText;
        public UiEvent OnReachingDestination = new();
        public Vector3 destinationPos;
        public float distanceLeft;

        /// <summary>
        /// Switches to kilometres from 500: 123 gives "123.0m", 500 gives "0.50km" and 1234 gives
        /// "1.23km". The invariant culture keeps the decimal point in every locale.
        /// </summary>
        public static string FormatDistance(float distance) => distance < 500f
            ? distance.ToString("0.0", CultureInfo.InvariantCulture) + "m"
            : (distance / 1000f).ToString("0.00", CultureInfo.InvariantCulture) + "km";

        public void EnableView(bool enable) => gameObject.SetActive(enable);

        public void ActivateArrow(Vector3 destination)
        {
            // Set before the view is enabled, so that the first LateUpdate already measures to the
            // new destination.
            destinationPos = destination;
            EnableView(true);
        }

        /// <summary>
        /// Runs while the object is active, so EnableView(false) also stops the measuring. It turns
        /// the arrow first, then either ends the trip or refreshes the text.
        /// </summary>
        protected override void LateUpdate()
        {
            var from = Arrow is not null && Arrow ? Arrow : transform;
            distanceLeft = Vector3.Distance(from.position, destinationPos);
            var look = destinationPos - from.position;
            // Very close to the target, under 0.001 units, there is no usable direction to look
            // in, so the last rotation is kept.
            if (look.LengthSquared() > 1e-6f)
            {
                from.rotation = MathX.LookRotation(look, Vector3.UnitY);
            }
            // The comparison is strict: at exactly 30 the arrow still shows. A destination that
            // starts out nearer than that ends the trip on the first LateUpdate.
            if (distanceLeft < ReachedDistance)
            {
                // Hides before raising the event, so a listener may call ActivateArrow for a next
                // destination and the arrow stays visible. In the reverse order it would be hidden
                // again.
                EnableView(false);
                OnReachingDestination.Invoke();
                return;
            }
            if (DistanceLeftText is not null && DistanceLeftText)
            {
                DistanceLeftText.text = FormatDistance(distanceLeft);
            }
        }
    }
}
