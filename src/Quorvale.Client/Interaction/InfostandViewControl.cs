using Quorvale.Common.Containers;
using Quorvale.Engine;

/// <summary>
/// An info stand's slideshow: every <see cref="ShowSlideTime"/> seconds it fires the "Switch" clip and moves on to the
/// next picture; the clip's event calls <see cref="SwitchSlide"/>, which puts that picture on the display.
/// </summary>
public class InfostandViewControl : Behaviour
{
    public const string SwitchTrigger = "Switch";

    public ContainerBase<Texture>? Textures;
    public bool RandowmStartIndex;
    public float ShowSlideTime;
    public int CurrentIndex;
    public float _timer;
    public Renderer? Display;
    public Animator? SwitchAnim;

    /// <summary>Whole numbers from the first up to, not including, the second; tests may fix it.</summary>
    public Func<int, int, int> RandomRange = (min, maxExclusive) => Random.Shared.Next(min, Math.Max(min, maxExclusive));

    protected override void Start()
    {
        if (Textures is null || Textures.IsEmpty())
        {
            enabled = false;
            return;
        }
        if (RandowmStartIndex)
        {
            CurrentIndex = RandomRange(0, Textures.Count() - 1);
        }
    }

    protected override void FixedUpdate() => SwitchSlideProcess();

    private void SwitchSlideProcess()
    {
        if (Textures is null || Textures.IsEmpty())
        {
            return;
        }
        _timer -= Time.deltaTime;
        if (_timer > 0f)
        {
            return;
        }
        _timer = ShowSlideTime;
        if (SwitchAnim is not null && SwitchAnim)
        {
            SwitchAnim.SetTrigger(SwitchTrigger);
        }
        CurrentIndex++;
        if (CurrentIndex >= Textures.Count())
        {
            CurrentIndex = 0;
        }
    }

    /// <summary>Called by the switch clip's animation event.</summary>
    public void SwitchSlide()
    {
        if (Display is null || !Display || Textures?[CurrentIndex] is not { } texture)
        {
            return;
        }
        var material = Display.material;
        material.SetTexture(Material.BaseMap, texture);
        material.SetTexture("_EmissionMap", texture);
    }
}
