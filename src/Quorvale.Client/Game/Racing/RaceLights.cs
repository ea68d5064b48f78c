/*
 * Drives two separate sets of lamps. The start lights run as one timed routine, begun by
 * StartingSequence and finished by itself. The track lamps take their state from the sky when
 * enabled and then change on its day and night events, with _isOn filtering out repeats.
 */
using System.Collections;
using Quorvale.Engine;

/// <summary>The start lights: the lamps come on one a second, then green shows for five seconds and all go out.</summary>
public class LightsController : Behaviour
{
    public Material? greenMaterial;
    public GameObject[] lightsObjectArray = [];

    private Routine? _sequenceCrtn;

    public bool IsRunning => _sequenceCrtn is not null;

    /// <summary>
    /// Stops a running sequence before starting anew, so two routines do not switch the same lamps.
    /// </summary>
    public void StartingSequence()
    {
        if (_sequenceCrtn is not null)
        {
            StopRoutine(_sequenceCrtn);
        }
        _sequenceCrtn = StartRoutine(Sequence());
    }

    private IEnumerator Sequence()
    {
        // Five lamps take five seconds, so green comes at second 5 and goes out at second 10;
        // another lamp count shifts the green.
        foreach (var lamp in lightsObjectArray)
        {
            lamp?.SetActive(true);
            yield return new WaitForSeconds(1f);
        }
        greenMaterial?.SetFloat(Material.Exposure, 1f);
        yield return new WaitForSeconds(5f);
        foreach (var lamp in lightsObjectArray)
        {
            greenMaterial?.SetFloat(Material.Exposure, 0f);
            lamp?.SetActive(false);
        }
        // Makes IsRunning false again.
        _sequenceCrtn = null;
    }
}

/// <summary>The track's lamps: on at night, off by day, following the sky.</summary>
public class RaceTrackLightSwitch : Behaviour
{
    public Light[] AllLights = [];

    private bool _isOn;
    private SkyManager? _sky;

    public bool IsOn => _isOn;

    /// <summary>
    /// Sets the lamps directly, because LightsOn and LightsOff skip a state that _isOn already
    /// holds.
    /// </summary>
    protected override void OnEnable()
    {
        _sky = SkyManager.Instance;
        var night = _sky?.IsNight ?? false;
        ActivateLight(night);
        _isOn = night;
        if (_sky is not null)
        {
            _sky.OnNightTime += LightsOn;
            _sky.OnDayTime += LightsOff;
        }
    }

    /// <summary>
    /// Mirrors OnEnable, so enabling again does not leave two subscriptions.
    /// </summary>
    protected override void OnDisable()
    {
        if (_sky is not null && _sky)
        {
            _sky.OnNightTime -= LightsOn;
            _sky.OnDayTime -= LightsOff;
        }
        _sky = null;
    }

    public void ActivateLight(bool on)
    {
        foreach (var light in AllLights)
        {
            if (light is not null && light)
            {
                light.enabled = on;
            }
        }
    }

    public void LightsOn()
    {
        if (!_isOn)
        {
            _isOn = true;
            ActivateLight(true);
        }
    }

    public void LightsOff()
    {
        if (_isOn)
        {
            _isOn = false;
            ActivateLight(false);
        }
    }
}
