/*
 * Poses one bird from the progress its flock computes and runs its local mode and sound timers.
 * The group's Update writes SimulatorWay, WayLength and the segment ends; LateUpdate then calls
 * LiveImitator, which turns them into a position and heading. Position is derived afresh from that
 * progress, so nothing here advances the flight.
 */
using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.Animals;

/// <summary>A bird of a synchronised flock: placed along its segment by the group, soaring or flapping.</summary>
public class Bird : WaypointAnimal
{
    public AudioSource? AudioSourceRef;
    public float BirdModeMaxTime = 6f;
    public string SoarAnimation = "Soar";
    public string FlapAnimation = "Flap";
    public LegacyAnimation?[] BirdChildsAnimations = [];
    public AudioClip?[] FlightSounds = [];
    private bool _soar = true;
    private GameObject? _model;
    private LegacyAnimation? _modelAnimation;
    private Transform? _modelT;
    private float _modeTimer;
    private float _soundTimer;

    public bool IsSoaring => _soar;

    protected override void Start()
    {
        FindRequiredComponents();
        _previousPoint = transform.position;
        AudioSourceRef ??= GetComponent<AudioSource>();
    }

    public void FindRequiredComponents()
    {
        // Without a child all three stay null, and CheckNextModeTimer then leaves the mode alone.
        _model = transform.childCount > 0 ? transform.GetChild(0).gameObject : null;
        _modelT = _model?.transform;
        _modelAnimation = _model?.GetComponent<LegacyAnimation>();
    }

    public override void LiveImitator()
    {
        CheckNextModeTimer();
        MoveToSimulatorWay();
        CheckSoundTimer();
    }

    public void CheckNextModeTimer()
    {
        if (_modelAnimation is null)
        {
            return;
        }
        // Switches between soaring and flapping once more than BirdModeMaxTime seconds have built
        // up, 6 by default.
        if (_modeTimer > BirdModeMaxTime)
        {
            _modeTimer = 0f;
            SetNextMode();
        }
        else
        {
            _modeTimer += Time.deltaTime;
        }
    }

    public void MoveToSimulatorWay()
    {
        // Fraction of the segment covered: way 3 of length 12 gives 0.25. Before activation both
        // are zero and the result is NaN, so the bird stays put. LiveSimulator caps the way at the
        // length, which keeps the bird from overshooting.
        var t = SimulatorWay / WayLength;
        if (!float.IsFinite(t))
        {
            return;
        }
        transform.position = Lerp(_previousPoint, SelectedPoint, t);
        var look = SelectedPoint - transform.position;
        // On the end point there is no direction left to face, so the last rotation is kept.
        if (look.LengthSquared() > 1e-6f)
        {
            transform.rotation = MathX.LookRotation(look, Vector3.UnitY);
        }
    }

    public void CheckSoundTimer()
    {
        if (_soundTimer >= 10f)
        {
            PlayFlySound();
            // Restarts the ten-second wait even if PlayFlySound played nothing.
            _soundTimer = 0f;
        }
        else
        {
            _soundTimer += Time.deltaTime;
        }
    }

    public static Vector3 Lerp(Vector3 start, Vector3 end, float procent) => start + (end - start) * procent;

    public void SetNextMode()
    {
        if (_soar)
        {
            Flap();
        }
        else
        {
            Soar();
        }
    }

    public void Soar()
    {
        _soar = true;
        // Eases into gliding over 1.5 s, whereas Flap takes 0.5 s.
        CrossFadeAll(SoarAnimation, 1.5f);
    }

    public void Flap()
    {
        _soar = false;
        CrossFadeAll(FlapAnimation, 0.5f);
    }

    private void CrossFadeAll(string clip, float seconds)
    {
        _modelAnimation?.CrossFade(clip, seconds);
        foreach (var child in BirdChildsAnimations)
        {
            child?.CrossFade(clip, seconds);
        }
    }

    public void PlayFlySound()
    {
        // The empty check also protects the random pick, as Next(0) returns 0 and would index past
        // the array. A sound still playing is not cut off.
        if (AudioSourceRef is null || FlightSounds.Length == 0 || AudioSourceRef.isPlaying)
        {
            return;
        }
        var clip = FlightSounds[Random.Shared.Next(FlightSounds.Length)];
        if (clip is not null)
        {
            AudioSourceRef.clip = clip;
            AudioSourceRef.Play();
        }
    }
}
