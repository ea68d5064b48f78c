using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Engine.UI;
using Quorvale.UI.Extensions;

namespace Quorvale.Map;

/// <summary>
/// The map's zoom and its world-to-map transform: map = (x * k.x + offset.x, z * k.y + offset.y) with
/// k = picture size / mapped world size, so the picture's pixels span the world area and the offset places the origin.
/// </summary>
public class MapZoomControl : Behaviour
{
    public const float MoveToPointZoom = 0.33333334f;
    public const string BadSizeMessage = "Map configuration error: WorldMapSize must be positive on both axes; markers stay at the centre.";
    public const string BadZoomMessage = "Map configuration error: MaxZoom must be greater than MinZoom; the zoom stays where it is.";

    public MapScrollRect? MapScroll;
    public Vector2 WorldMapSize;
    public Vector2 CenterOffset;
    public Vector2 _mapPosMultiplayer = Vector2.One;
    public FloatSlider? ZoomSlider;
    public float MinZoom;
    public float MaxZoom = 1f;
    public float CurrentZoom;
    public UiEvent<float> OnZoom = new();
    public float _offset;

    protected override void Start()
    {
        var content = MapScroll is not null && MapScroll ? MapScroll.GetContentSize : Vector2.Zero;
        var sizeValid = WorldMapSize.X > 0f && WorldMapSize.Y > 0f && float.IsFinite(WorldMapSize.X) && float.IsFinite(WorldMapSize.Y);
        if (sizeValid)
        {
            _mapPosMultiplayer = new Vector2(content.X / WorldMapSize.X, content.Y / WorldMapSize.Y);
        }
        else
        {
            Log.Error(BadSizeMessage);
        }
        if (MaxZoom > MinZoom)
        {
            _offset = 1f / (MaxZoom - MinZoom);
        }
        else
        {
            Log.Error(BadZoomMessage);
            _offset = 0f;
        }
        UpdateSlider();
    }

    protected override void OnEnable()
    {
        if (MapScroll is not null && MapScroll)
        {
            MapScroll.OnScrolled.AddListener(Scroll);
        }
    }

    protected override void OnDisable()
    {
        if (MapScroll is not null && MapScroll)
        {
            MapScroll.OnScrolled.RemoveListener(Scroll);
        }
    }

    /// <summary>Bound to the zoom slider (0 to 1).</summary>
    public void Zoom(float size)
    {
        if (!(MaxZoom > MinZoom))
        {
            return;
        }
        CurrentZoom = MinZoom + (MaxZoom - MinZoom) * Math.Clamp(size, 0f, 1f);
        OnZoom.Invoke(CurrentZoom);
    }

    private void Scroll(float amount)
    {
        if (!(MaxZoom > MinZoom) || !float.IsFinite(amount))
        {
            return;
        }
        CurrentZoom = Math.Clamp(CurrentZoom + amount, MinZoom, MaxZoom);
        OnZoom.Invoke(CurrentZoom);
        UpdateSlider();
    }

    private void UpdateSlider()
    {
        if (ZoomSlider is not null && ZoomSlider && ZoomSlider.Interactable)
        {
            ZoomSlider.SetValueWithoutNotify(_offset * (CurrentZoom - MinZoom));
        }
    }

    public Vector2 WorldToMapPosition(Vector3 world) =>
        new(world.X * _mapPosMultiplayer.X + CenterOffset.X, world.Z * _mapPosMultiplayer.Y + CenterOffset.Y);

    /// <summary>The world x and z under a map point (the transform run backwards).</summary>
    public Vector2 MapToWorldPosition(Vector2 map) =>
        new((map.X - CenterOffset.X) / _mapPosMultiplayer.X, (map.Y - CenterOffset.Y) / _mapPosMultiplayer.Y);

    /// <summary>Zooms to a third of the range and brings the map point to the view centre.</summary>
    public void MoveToPoint(Vector2 point)
    {
        if (MapScroll is null || !MapScroll)
        {
            return;
        }
        if (ZoomSlider is not null && ZoomSlider)
        {
            ZoomSlider.Value = MoveToPointZoom;
        }
        else
        {
            Zoom(MoveToPointZoom);
        }
        MapScroll.MoveToPoint(point);
    }
}

/// <summary>The map's scroll view: the wheel or thumbstick zooms instead of scrolling, except while dragging.</summary>
public class MapScrollRect : ScrollRect
{
    public UiEvent<float> OnScrolled = new();
    public bool _isDrag;

    public Vector2 GetContentSize => content is not null && content ? content.rect.size : Vector2.Zero;

    public override void OnScroll(PointerEventData eventData)
    {
        if (_isDrag)
        {
            return;
        }
        OnScrolled.Invoke(scrollSensitivity * eventData.scrollDelta.Y);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        _isDrag = true;
        base.OnBeginDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        _isDrag = false;
        base.OnEndDrag(eventData);
    }

    /// <summary>Bound to the zoom: scales the content about the point under the view centre, which stays put.</summary>
    public void ResizeMap(float size)
    {
        if (content is null || !content || !float.IsFinite(size) || size <= 0f)
        {
            return;
        }
        GetComponentInParent<UiCanvas>(true)?.RefreshLayout();
        var view = viewport is not null && viewport ? viewport : GetComponent<RectTransform>()!;
        var r = content.rect;
        var bounds = r.Transform(content.transform.localToWorldMatrix * view.transform.worldToLocalMatrix);
        var centre = view.rect.center;
        if (bounds.width > 0f && bounds.height > 0f)
        {
            content.pivot = new Vector2((centre.X - bounds.xMin) / bounds.width, (centre.Y - bounds.yMin) / bounds.height);
        }
        content.anchoredPosition = Vector2.Zero;
        content.transform.localScale = new Vector3(size, size, size);
    }

    /// <summary>Brings a point of the content (pixels from its centre) to the view centre.</summary>
    public void MoveToPoint(Vector2 point)
    {
        if (content is null || !content)
        {
            return;
        }
        var size = content.rect.size;
        if (size.X <= 0f || size.Y <= 0f)
        {
            return;
        }
        content.pivot = new Vector2((point.X + size.X / 2f) / size.X, (point.Y + size.Y / 2f) / size.Y);
        content.anchoredPosition = Vector2.Zero;
    }
}
