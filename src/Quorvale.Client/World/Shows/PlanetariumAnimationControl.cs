/*
 * Runs the planetarium show as a single routine that switches objects on and off between timed
 * waits. Play and StartAnimation start it, and isRunning keeps a second start from overlapping the
 * first. The routine clears that flag and its handle when it reaches its end; Stop cuts it short
 * and puts the objects back itself. With the three 12-second stages ShowsScene builds, a full show
 * takes 71 + 10 + 36 + 55 = 172 seconds.
 */
using System.Collections;
using Quorvale.Engine;

/// <summary>
/// The planetarium's narrated show: the solar system, then each stage in turn for its first clip's length,
/// then the solar system again. One routine handle is kept, so Stop ends the show however it was started.
/// </summary>
public class PlanetariumAnimationControl : Behaviour
{
    public const string RoutineName = "PlanetariumAnimation";

    public Animator? SolarSystem;
    public AudioSource? AudioObject;
    public Animator?[] Stages = [];
    public Color StartMaskColor = Color.white;
    public Color StartDomeColor = Color.white;
    public Renderer? DomeRenderer;
    public List<Renderer> PlaanetariumParts = [];
    public bool isRunning;
    private Routine? _show;

    public void StartAnimation()
    {
        if (!isRunning)
        {
            _show = StartRoutine(PlanetariumAnimation());
        }
    }

    public void Play()
    {
        if (isRunning)
        {
            return;
        }
        _show = StartRoutine(PlanetariumAnimation());
        // Set here as well as inside the routine, so that Stop and a second Play see the show as
        // running however soon the routine takes its first step.
        isRunning = true;
    }

    public void Stop()
    {
        if (!isRunning)
        {
            return;
        }
        StopRoutine(_show);
        _show = null;
        if (AudioObject is not null)
        {
            AudioObject.Stop();
            AudioObject.gameObject.SetActive(false);
        }
        // The routine may be cut off while any stage is showing, so all of them are switched off.
        foreach (var stage in Stages)
        {
            stage?.gameObject.SetActive(false);
        }
        SolarSystem?.gameObject.SetActive(true);
        foreach (var part in PlaanetariumParts)
        {
            part?.sharedMaterial?.SetColor("_MaskColor", StartMaskColor);
        }
        DomeRenderer?.sharedMaterial?.SetColor("_TintColor", StartDomeColor);
        isRunning = false;
    }

    public IEnumerator PlanetariumAnimation()
    {
        isRunning = true;
        if (AudioObject is not null)
        {
            AudioObject.gameObject.SetActive(true);
            AudioObject.Play();
        }
        yield return new WaitForSeconds(71f);
        SolarSystem?.SetBool("disappear", true);
        // Ten seconds outlast the 4-second shrinking clip, so the solar system is already tiny
        // when it is switched off.
        yield return new WaitForSeconds(10f);
        SolarSystem?.gameObject.SetActive(false);
        foreach (var stage in Stages)
        {
            // An empty slot is skipped with no pause.
            if (stage is null)
            {
                continue;
            }
            stage.gameObject.SetActive(true);
            // A stage whose animator has no controller or no state yields a length of 0, so it
            // gets no time of its own.
            yield return new WaitForSeconds(FirstClipLength(stage));
            stage.gameObject.SetActive(false);
        }
        if (SolarSystem is not null)
        {
            SolarSystem.gameObject.SetActive(true);
            SolarSystem.SetBool("appear", true);
        }
        yield return new WaitForSeconds(55f);
        // A value left true would let the next show leave the shrinking state for the growing one
        // at once.
        SolarSystem?.SetBool("appear", false);
        if (AudioObject is not null)
        {
            AudioObject.Stop();
            AudioObject.gameObject.SetActive(false);
        }
        isRunning = false;
        _show = null;
    }

    /// <summary>The length of the first clip of the animator's controller, 0 without one.</summary>
    public static float FirstClipLength(Animator animator) =>
        animator.runtimeAnimatorController?.layers.FirstOrDefault()?.states.FirstOrDefault()?.length ?? 0f;
}
