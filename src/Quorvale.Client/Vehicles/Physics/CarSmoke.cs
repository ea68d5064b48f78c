/*
 * Blows sphere puffs out of a transform and recycles them through a pool. Play and Stop only gate
 * emission, while Update both emits and ages, so puffs already out finish their life after Stop. A
 * puff's Transform sits in _live while it shows and in _free once it has expired, and the two
 * together never hold more than PoolSize.
 */
using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.Vehicles.Physics;

/// <summary>
/// The cars' particle stand-in: puffs from a small pool that drift out along the object's forward, grow and shrink
/// away. Emission, rate, speed, size and colour are set from outside, as exhaust and skids do.
/// </summary>
public sealed class CarSmoke : Behaviour
{
    private const int PoolSize = 24;

    public bool emissionEnabled = true;
    public float rateOverTime = 5f;
    public float startSpeed = 0.5f;
    public float startSize = 0.25f;
    public float lifetime = 1.2f;
    public Color startColor = new(0.55f, 0.55f, 0.58f, 0.6f);

    private readonly List<(Transform Puff, float Age, Vector3 Velocity, float Size)> _live = [];
    private readonly Stack<Transform> _free = new();
    /// <summary>
    /// Fraction of a puff owed, carried between frames: at a rate of 5 and a 0.02 s frame it gains
    /// 0.1, so about every tenth frame emits.
    /// </summary>
    private float _due;

    public bool isPlaying { get; private set; }

    public int LiveCount => _live.Count;

    public void Play() => isPlaying = true;

    public void Stop() => isPlaying = false;

    protected override void Update()
    {
        var dt = Time.deltaTime;
        if (isPlaying && emissionEnabled && rateOverTime > 0f)
        {
            _due += rateOverTime * dt;
            // A long frame can owe several puffs. Those that find the pool full are still paid
            // off, so no backlog bursts out later.
            while (_due >= 1f)
            {
                _due -= 1f;
                Emit();
            }
        }
        // Runs backwards so that RemoveAt does not shift entries still to be visited. Puffs
        // emitted above get their first scale here, as Emit sets none.
        for (var i = _live.Count - 1; i >= 0; i--)
        {
            var (puff, age, velocity, size) = _live[i];
            age += dt;
            // Checked before the divisions below, so a lifetime of zero never reaches them. A
            // destroyed puff is dropped, not pooled.
            if (age >= lifetime || !puff)
            {
                if (puff)
                {
                    puff.gameObject.SetActive(false);
                    _free.Push(puff);
                }
                _live.RemoveAt(i);
                continue;
            }
            puff.position += velocity * dt;
            // The size starts at 1 times startSize, peaks at 1.5 * 0.75 = 1.125 halfway through
            // and is back at 2 * 0.5 = 1 when the puff is hidden.
            var grow = size * (1f + age / lifetime) * (1f - age / lifetime * 0.5f);
            puff.localScale = new Vector3(grow, grow, grow);
            _live[i] = (puff, age, velocity, size);
        }
    }

    private void Emit()
    {
        if (_live.Count >= PoolSize)
        {
            return;
        }
        var puff = _free.Count > 0 ? _free.Pop() : NewPuff();
        puff.gameObject.SetActive(true);
        puff.position = transform.position;
        var renderer = puff.GetComponent<MeshRenderer>();
        if (renderer is not null)
        {
            renderer.material.color = startColor;
        }
        var velocity = transform.forward * startSpeed + MathX.Up * 0.3f;
        _live.Add((puff, 0f, velocity, startSize));
    }

    // Puffs live beside the car in the world, so they stay where they were blown out.
    private Transform NewPuff()
    {
        var puff = Primitives.Create(PrimitiveType.Sphere, startColor, "Smoke Puff");
        if (puff.GetComponent<Collider>() is { } collider)
        {
            // Removed at once, so that neither rays nor bodies meet a puff.
            DestroyImmediate(collider);
        }
        return puff.transform;
    }

    protected override void OnDestroy()
    {
        // Puffs are not children of this object and would outlive it, so both the visible and the
        // pooled ones are destroyed here.
        foreach (var (puff, _, _, _) in _live)
        {
            if (puff)
            {
                Destroy(puff.gameObject);
            }
        }
        foreach (var puff in _free)
        {
            if (puff)
            {
                Destroy(puff.gameObject);
            }
        }
    }
}
