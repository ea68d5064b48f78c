using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.World;

/// <summary>
/// The desktop camera until a player exists: hold the right mouse button to look, WASD to move, Q/E down/up,
/// Shift to go faster.
/// </summary>
public sealed class FreeFlyCamera : Behaviour
{
    public const string HelpText = "Right mouse: look   WASD: move   Q/E: down/up   Shift: faster";

    private static readonly KeyCode[] MoveKeys = [KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D, KeyCode.Q, KeyCode.E];

    private IDisposable? hint;

    // Keys already down when the camera came (walking on through a portal into a new scene) move nothing until let go.
    private readonly HashSet<KeyCode> heldFromBefore = [];

    public float Speed { get; set; } = 8f;

    public float FastMultiplier { get; set; } = 4f;

    public float LookDegreesPerPixel { get; set; } = 0.2f;

    public float PitchLimit { get; set; } = 89f;

    /// <summary>W/A/S/D keep the height (only Q/E change it), so walking ahead while looking down stays above the floor.</summary>
    public bool Level { get; set; }

    public float Yaw { get; private set; }

    public float Pitch { get; private set; }

    protected override void OnEnable()
    {
        var euler = transform.eulerAngles;
        Pitch = euler.X > 180f ? euler.X - 360f : euler.X;
        Yaw = euler.Y;
        hint = Overlay.AddPainter(100, PaintHint);
        heldFromBefore.Clear();
        foreach (var key in MoveKeys)
        {
            if (Input.GetKey(key))
            {
                heldFromBefore.Add(key);
            }
        }
    }

    protected override void OnDisable()
    {
        hint?.Dispose();
        hint = null;
        if (Cursor.lockState == CursorLockMode.Locked)
        {
            Cursor.lockState = CursorLockMode.None;
        }
    }

    protected override void Update()
    {
        var looking = Input.GetMouseButton(1);
        Cursor.lockState = looking ? CursorLockMode.Locked : CursorLockMode.None;
        if (looking && !Input.GetMouseButtonDown(1))
        {
            var delta = Input.State.MouseDelta;
            Yaw = MathX.Wrap360(Yaw + delta.X * LookDegreesPerPixel);
            Pitch = Math.Clamp(Pitch + delta.Y * LookDegreesPerPixel, -PitchLimit, PitchLimit);
        }
        transform.rotation = MathX.Euler(Pitch, Yaw, 0f);

        var forward = Level ? Vector3.Transform(MathX.Forward, MathX.Euler(0f, Yaw, 0f)) : transform.forward;
        var right = Level ? Vector3.Transform(MathX.Right, MathX.Euler(0f, Yaw, 0f)) : transform.right;
        heldFromBefore.RemoveWhere(key => !Input.GetKey(key));
        var move = Vector3.Zero;
        if (Held(KeyCode.W))
        {
            move += forward;
        }
        if (Held(KeyCode.S))
        {
            move -= forward;
        }
        if (Held(KeyCode.D))
        {
            move += right;
        }
        if (Held(KeyCode.A))
        {
            move -= right;
        }
        if (Held(KeyCode.E))
        {
            move += Vector3.UnitY;
        }
        if (Held(KeyCode.Q))
        {
            move -= Vector3.UnitY;
        }
        if (move.LengthSquared() < 1e-6f)
        {
            return;
        }
        var speed = Speed * (Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) ? FastMultiplier : 1f);
        // Real time, so the camera still moves while the game is paused.
        transform.position += Vector3.Normalize(move) * speed * Time.unscaledDeltaTime;
    }

    private bool Held(KeyCode key) => Input.GetKey(key) && !heldFromBefore.Contains(key);

    private static void PaintHint(DrawList2D draw)
    {
        const float size = 16f;
        var width = TextMetrics.Measurer.MeasureWidth(HelpText, size, FontStyle.Normal);
        var box = new Rect(10, Screen.height - size - 34, width + 20, size + 14);
        draw.FillRect(box, new Color(0f, 0f, 0f, 0.45f));
        draw.Text(HelpText, new Vector2(box.x + 10, box.y + 6), size, new Color(1f, 1f, 1f, 0.9f));
    }
}
