using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Engine.UI;

namespace Quorvale.Map
{
    /// <summary>The map's layers; one bit per module.</summary>
    [Flags]
    public enum MapViewModuleType
    {
        SEARCH_VIEW = 1,
        PLAYERS_VIEW = 2,
        TELEPORTS_VIEW = 4,
        WORLDS_VIEW = 8,
    }

    /// <summary>Kinds of search result.</summary>
    public enum SearchType
    {
        NONE = 1,
        COORDINATES = 2,
        PARCEL_NUMBER = 3,
    }

    /// <summary>
    /// The parcel map: a zoomable, scrollable picture of the world with layers of markers (players, hubs, search).
    /// All markers sit in the picture's pixel space through one linear transform of world x and z.
    /// </summary>
    public class MapControl : Behaviour
    {
        public List<Module.MapViewModule?>? Modules = [];
        public MapZoomControl? ZoomControl;

        /// <summary>A hub marker was chosen or let go: (selected, the hub's world position).</summary>
        public UiEvent<(bool Selected, Vector3 Position)> OnSelectHub = new();

        protected override void Start() => Each(m => m.Init(), "Init");

        public void ResetMap() => Each(m => m.ResetModule(), "ResetModule");

        public void EnableMap(bool enable) => gameObject.SetActive(enable);

        public void MoveViewToLocalPlayer()
        {
            var players = GetViewModule<Module.PlayersViewModule>(MapViewModuleType.PLAYERS_VIEW);
            if (players is not null)
            {
                MoveMapViewToPoint(players.GetLocalPlayerPoint);
            }
        }

        public void MoveMapViewToPoint(Vector2 point)
        {
            if (ZoomControl is not null && ZoomControl)
            {
                ZoomControl.MoveToPoint(point);
            }
        }

        public void SetCurrentHub(string hubId) =>
            GetViewModule<Module.TeleportsViewModule>(MapViewModuleType.TELEPORTS_VIEW)?.SetCurrentHub(hubId);

        public T? GetViewModule<T>(MapViewModuleType type) where T : Module.MapViewModule =>
            Modules?.FirstOrDefault(m => m is not null && m && m.ModuleType == type) as T;

        // One broken layer must not keep the others from showing.
        private void Each(Action<Module.MapViewModule> action, string what)
        {
            foreach (var module in Modules?.ToArray() ?? [])
            {
                if (module is null || !module)
                {
                    continue;
                }
                try
                {
                    action(module);
                }
                catch (Exception exception)
                {
                    Log.Exception(exception, "Map module " + module.ModuleType + " failed in " + what);
                }
            }
        }
    }

    /// <summary>A linear curve through keys (x ascending), flat beyond the first and the last.</summary>
    public sealed class LinearCurve
    {
        public List<Vector2> Keys = [];

        public float Evaluate(float x)
        {
            if (Keys.Count == 0)
            {
                return 1f;
            }
            if (x <= Keys[0].X)
            {
                return Keys[0].Y;
            }
            for (var i = 1; i < Keys.Count; i++)
            {
                if (x <= Keys[i].X)
                {
                    var a = Keys[i - 1];
                    var b = Keys[i];
                    var t = b.X > a.X ? (x - a.X) / (b.X - a.X) : 1f;
                    return a.Y + (b.Y - a.Y) * t;
                }
            }
            return Keys[^1].Y;
        }
    }
}

namespace Quorvale.Map.Module
{
    /// <summary>Base of the map's layers: its content node is shown while the layer is active.</summary>
    public class MapViewModule : Behaviour
    {
        public MapControl? ControlRef;
        public MapViewModuleType ModuleType;
        public bool IsActive = true;
        public GameObject? Content;

        public virtual void Init()
        {
            if (Content is not null && Content)
            {
                Content.SetActive(IsActive);
            }
        }

        public virtual void ResetModule()
        {
        }

        /// <summary>Map position of a world point; (0, 0) without a map or a zoom control.</summary>
        public Vector2 WorldToMapPosition(Vector3 world) =>
            ControlRef is not null && ControlRef && ControlRef.ZoomControl is { } zoom && zoom ? zoom.WorldToMapPosition(world) : Vector2.Zero;
    }

    /// <summary>A layer whose markers keep a readable size whatever the zoom.</summary>
    public class ContainerViewModule : MapViewModule
    {
        public LinearCurve _itemScaleCurve = new();
        public float _itemScaleMultiplier = 0.8f;
        public float _mapZoom = 3f;

        public float GetMapScale => _mapZoom;

        public float GetScale => _itemScaleCurve.Evaluate(_mapZoom) * _itemScaleMultiplier;

        public Transform? GetContentParent => Content is not null && Content ? Content.transform : null;

        /// <summary>Bound to the zoom control's zoom event.</summary>
        public void MapZoom(float zoom)
        {
            _mapZoom = zoom;
            UpdateZoom();
        }

        public virtual void UpdateZoom()
        {
        }
    }

    /// <summary>Other worlds on the map: nothing in this client.</summary>
    public class WorldsViewModule : MapViewModule;
}
