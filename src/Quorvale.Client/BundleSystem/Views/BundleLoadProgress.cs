using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.BundleSystem;

/// <summary>The small bar and title over another user's head while their bundle loads: grows open, fills, folds away.</summary>
public sealed class BundleLoadProgress : Behaviour
{
    public const float ShowSeconds = 0.2f;

    public static readonly Vector3 Shown = Vector3.One;
    public static readonly Vector3 Folded = new(1f, 0f, 1f);

    /// <summary>The transform shown and hidden.</summary>
    public Transform? ScaleRef;

    /// <summary>The fill image of the bar.</summary>
    public Image? ProgressValueRef;

    /// <summary>The label showing the loader status name.</summary>
    public Text? ProgressTitleRef;

    private TweenHandle? tween;

    /// <summary>Opens the view; <paramref name="onComplete"/> runs once it has grown to full size.</summary>
    public void Show(Action? onComplete)
    {
        if (ScaleRef is null || !ScaleRef)
        {
            onComplete?.Invoke();
            return;
        }
        ScaleRef.gameObject.SetActive(true);
        Restart(Tween.Scale(ScaleRef, Shown, ShowSeconds).OnComplete(() => onComplete?.Invoke()));
    }

    public void Hide()
    {
        if (ScaleRef is null || !ScaleRef)
        {
            return;
        }
        Restart(Tween.Scale(ScaleRef, Folded, ShowSeconds).OnComplete(EndHide));
    }

    public void EndHide()
    {
        if (ScaleRef is not null && ScaleRef)
        {
            ScaleRef.gameObject.SetActive(false);
        }
    }

    public void ChangeProgressTitle(string title)
    {
        if (ProgressTitleRef is { } label && label && label.isActiveAndEnabled)
        {
            label.text = title;
        }
    }

    public void ChangeProgressValue(int percent)
    {
        if (ProgressValueRef is { } image && image && image.isActiveAndEnabled)
        {
            image.fillAmount = percent / 100f;
        }
    }

    public void ResetView()
    {
        if (ScaleRef is null || !ScaleRef)
        {
            return;
        }
        ScaleRef.gameObject.SetActive(false);
        ScaleRef.localScale = Folded;
    }

    private void Restart(TweenHandle next)
    {
        // A hide that arrives while the view still grows wins, and the other way round.
        tween?.Kill();
        tween = next;
    }

    /// <summary>A bar and title on a small world canvas, folded and inactive until shown.</summary>
    public static BundleLoadProgress Build(Transform parent, Vector3 localPosition)
    {
        var holder = new GameObject("Bundle Load Progress");
        holder.transform.SetParent(parent, false);
        holder.transform.localPosition = localPosition;
        var view = holder.AddComponent<BundleLoadProgress>();
        // Shown at unit scale, folded flat to hide; the canvas below keeps its own pixel-to-metre scale.
        var scale = new GameObject("Scale");
        scale.transform.SetParent(holder.transform, false);
        var canvas = UiFactory.CreateCanvas("Progress Canvas", new Vector2(240, 60), RenderMode.WorldSpace, scale.transform);
        canvas.SetWorldSize(0.5f);
        // The canvas faces along -forward; turned round, it faces whoever looks at the player's front.
        canvas.transform.localRotation = MathX.Euler(0f, 180f, 0f);
        var back = UiFactory.CreatePanel("Bar Background", canvas.transform, new Vector2(220, 16), new Vector2(0, -14), new Color(0.1f, 0.1f, 0.12f, 0.8f));
        var fill = UiFactory.CreateImage("Bar Fill", back.transform, new Color(0.3f, 0.75f, 0.4f), new Vector2(216, 12));
        fill.type = ImageType.Filled;
        fill.fillAmount = 0f;
        var title = UiFactory.CreateText("Title", canvas.transform, string.Empty, 20, UiFactory.LightText, TextAnchor.MiddleCenter, new Vector2(240, 28), new Vector2(0, 14));
        view.ScaleRef = scale.transform;
        view.ProgressValueRef = fill;
        view.ProgressTitleRef = title;
        view.ResetView();
        return view;
    }
}
