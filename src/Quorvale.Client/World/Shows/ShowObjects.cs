/*
 * Holds the small behaviours that move and colour the shows' objects, each working alone on its
 * own object or on references set from outside. AnimationMaterialChanger is the link between
 * timeline and scene: clips write its fields, and its Update copies them to materials and objects.
 * ObjectFacing and Rotate_Object work in the fixed step and scale by its length, while
 * columnAnimation moves a set amount per frame, so its speed follows the frame rate. VectorUtil is
 * a plain conversion.
 */
using System.Numerics;
using Quorvale.Engine;

/// <summary>Values a show's timeline animates, applied to the sky dome, screens and particles every frame.</summary>
public class AnimationMaterialChanger : Behaviour
{
    public Renderer? Skydome;
    public bool UpdateMaterialColor;
    public MeshRenderer[] ColorObjects = [];
    public Color CurrentColor = Color.white;
    public bool UpdateSkydomeColor;
    public Color SkydomeColor = Color.white;
    public bool UpdateSkydomeTexture;
    public Texture? SkydomeTexture;
    public bool UpdateSkydomeEmission;
    public float SkydomeEmission = 4f;
    public bool UpdateParticlesMaterial;
    public GameObject? ParticleSys;
    public Material? ParticlesMaterial;
    public Color PatriclesColor = Color.white;
    public bool SetParticlesActive;
    public bool ParticlesActive;
    public Animator? DisplayAnimator;
    public GameObject? DisplayMesh;
    public Material? NewDispayMaterial;
    public Mesh? NewDisplayMesh;
    public bool ChangeDisplayMaterialModel;
    public bool RaiseDisplay;
    public bool LowerDisplay;

    protected override void Update()
    {
        // Each Update flag only says whether to write. Turning one off does not restore anything:
        // the material keeps the last value it was given.
        if (UpdateMaterialColor)
        {
            foreach (var target in ColorObjects)
            {
                target?.sharedMaterial?.SetColor("_MaskColor", CurrentColor);
            }
        }
        var dome = Skydome?.sharedMaterial;
        if (dome is not null)
        {
            if (UpdateSkydomeTexture)
            {
                dome.SetTexture("_MainTex", SkydomeTexture);
            }
            if (UpdateSkydomeColor)
            {
                dome.SetColor("_TintColor", SkydomeColor);
            }
            if (UpdateSkydomeEmission)
            {
                dome.SetFloat("_Exposure", SkydomeEmission);
            }
        }
        if (UpdateParticlesMaterial)
        {
            ParticlesMaterial?.SetColor("_TintColor", PatriclesColor);
        }
        // Two flags are needed: the first says whether to touch the particles at all, the second
        // which state they get.
        if (SetParticlesActive)
        {
            ParticleSys?.SetActive(ParticlesActive);
        }
        if (DisplayAnimator is not null)
        {
            // Raise wins when both flags are set. With neither set, the animator keeps the values
            // it had.
            if (RaiseDisplay)
            {
                DisplayAnimator.SetBool("Raise", true);
                DisplayAnimator.SetBool("Lower", false);
            }
            else if (LowerDisplay)
            {
                DisplayAnimator.SetBool("Raise", false);
                DisplayAnimator.SetBool("Lower", true);
            }
        }
        // Mesh and material are swapped independently, so a missing replacement leaves that half
        // of the display as it is.
        if (ChangeDisplayMaterialModel && DisplayMesh is not null)
        {
            if (NewDisplayMesh is not null && DisplayMesh.GetComponent<MeshFilter>() is { } filter)
            {
                filter.sharedMesh = NewDisplayMesh;
            }
            if (NewDispayMaterial is not null && DisplayMesh.GetComponent<MeshRenderer>() is { } renderer)
            {
                renderer.sharedMaterial = NewDispayMaterial;
            }
        }
    }
}

/// <summary>Turns, over <see cref="duration"/> seconds, to look where the viewer's camera looks.</summary>
public class ObjectFacing : Behaviour
{
    public Camera? cam;
    public float duration = 60f;
    public bool isFollowingObject;
    public Transform? FollowObject;
    public Quaternion rot = Quaternion.Identity;
    /// <summary>
    /// Blend fraction gathered since the rotation last matched the target, not a time in seconds.
    /// </summary>
    public float t;

    protected override void OnEnable()
    {
        // Snaps to the view at once when enabled; the gradual turn is only for later camera
        // movement.
        if (Target() is { } target)
        {
            transform.rotation = target;
        }
    }

    protected override void FixedUpdate()
    {
        // With no camera there is nothing to face, and the step ends here, before the position
        // following below.
        if (Target() is not { } target)
        {
            return;
        }
        rot = target;
        if (transform.rotation != rot)
        {
            // The blend starts from the current rotation every step, with a growing fraction, so
            // the turn closes in faster than an even sweep. With a 60-second duration, 0.02-second
            // steps and a still camera, the fraction is 0.05 after 3 seconds, yet only about 2% of
            // the angle is left. The clamp keeps the blend from overshooting.
            t += Time.fixedDeltaTime / duration;
            transform.rotation = Quaternion.Lerp(transform.rotation, rot, Math.Clamp(t, 0f, 1f));
        }
        else
        {
            t = 0f;
        }
        if (isFollowingObject && FollowObject is not null)
        {
            transform.position = FollowObject.position;
        }
    }

    private Quaternion? Target()
    {
        // The second test uses the object's own conversion to bool, so a reference that converts
        // to false falls back to the main camera too. The result is the camera's own viewing
        // direction, not the direction towards the camera.
        var camera = cam is not null && cam ? cam : Camera.main;
        return camera is null ? null : MathX.LookRotation(camera.transform.forward, Vector3.UnitY);
    }
}

/// <summary>A column that rises with its planet turning while on, and sinks back while off.</summary>
public class columnAnimation : Behaviour
{
    public Vector3 columnOrigin;
    public bool flagTest = true;
    public float columnRisingSpeed = 0.001f;
    public GameObject? planet;
    public float planetRotationSpeed = 0.05f;
    /// <summary>
    /// Its negative is the local height at which rising stops, so a larger value means a lower
    /// column.
    /// </summary>
    public float popularityLevel = 0.5f;

    /// <summary>
    /// Remembers the starting height as the floor for sinking, so the object must be placed before
    /// Start runs.
    /// </summary>
    protected override void Start() => columnOrigin = transform.localPosition;

    protected override void Update()
    {
        var position = transform.localPosition;
        if (flagTest)
        {
            // Outside the height test, so the planet goes on turning after the column has reached
            // its top.
            planet?.transform.Rotate(new Vector3(0f, planetRotationSpeed, 0f));
            // From ShowsScene's start height of -3 to the limit of -0.5 there are 2.5 units, about
            // 2500 frames at 0.001 each.
            if (position.Y <= -popularityLevel)
            {
                transform.localPosition = position + new Vector3(0f, columnRisingSpeed, 0f);
            }
        }
        else if (position.Y >= columnOrigin.Y)
        {
            // The last step may end just below the origin, by at most one step; the rising branch
            // accepts that height, so the column can be sent up again.
            transform.localPosition = position - new Vector3(0f, columnRisingSpeed, 0f);
        }
    }

    public void ToggleOnOff() => flagTest = !flagTest;
}

/// <summary>Turns about the up axis at <see cref="Speed"/> degrees a second.</summary>
public class Rotate_Object : Behaviour
{
    public float Speed = 10f;

    /// <summary>
    /// Scaling by the fixed step makes Speed degrees per second: the default 10 gives a full turn
    /// in 36 seconds.
    /// </summary>
    protected override void FixedUpdate() => transform.Rotate(new Vector3(0f, Speed * Time.fixedDeltaTime, 0f));
}

/// <summary>
/// Packs a rectangle into a vector with the position in X and Y and the size in Z and W.
/// </summary>
public static class VectorUtil
{
    public static Vector4 ToVector(Quorvale.Engine.UI.Rect rect) => new(rect.x, rect.y, rect.width, rect.height);
}
