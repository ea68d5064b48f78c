/*
 * Checks that the physics ray cast, which searches a tree, finds hits at the same distance as
 * testing the live colliders one by one. The test builds 600 randomly placed colliders, then runs
 * five rounds of 200 rays, comparing Physics.Raycast with BruteForce for each ray. A round ends by
 * moving, growing, toggling and destroying colliders, so the next round's rays run against a
 * changed scene. The list of colliders is the reference and has to lose whatever is destroyed.
 */
using System.Numerics;

namespace Quorvale.Engine.Tests.Physics;

public class BroadPhaseTests
{
    public BroadPhaseTests() => EngineLoop.CreateHeadless();

    /// <summary>The nearest hit by testing every live collider directly, with no tree.</summary>
    private static (Collider? Collider, float Distance) BruteForce(List<Collider> all, Vector3 origin, Vector3 direction, float max)
    {
        Collider? best = null;
        var bestDistance = max;
        // The rounds change transforms, so pending moves are applied before the shapes are tested
        // directly.
        Engine.Physics.SyncTransforms();
        foreach (var c in all.Where(c => c.isActiveAndEnabled))
        {
            // The best distance so far is the limit for the next test, so it can only shrink. On a
            // tie the later collider wins, which is why the caller compares distances and not
            // colliders.
            if (c.RayTest(origin, direction, bestDistance, out var d, out _) && d <= bestDistance)
            {
                best = c;
                bestDistance = d;
            }
        }
        return (best, bestDistance);
    }

    [Fact]
    public void TreeAgreesWithTestingEveryColliderThroughMovesAndRemovals()
    {
        // The fixed seed repeats the same scene and rays, so a failing round can be run again.
        var random = new Random(11);
        var all = new List<Collider>();
        for (var i = 0; i < 600; i++)
        {
            var go = new GameObject("c" + i);
            go.transform.SetPositionAndRotation(
                new Vector3(random.NextSingle() * 100, random.NextSingle() * 10, random.NextSingle() * 100),
                MathX.Euler(random.NextSingle() * 360, random.NextSingle() * 360, 0));
            Collider c = (i % 3) switch
            {
                0 => go.AddComponent<BoxCollider>(),
                1 => go.AddComponent<SphereCollider>(),
                _ => go.AddComponent<CapsuleCollider>(),
            };
            all.Add(c);
        }
        for (var round = 0; round < 5; round++)
        {
            for (var r = 0; r < 200; r++)
            {
                var origin = new Vector3(random.NextSingle() * 100, random.NextSingle() * 10, random.NextSingle() * 100);
                var direction = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
                var expected = BruteForce(all, origin, direction, 60f);
                var found = Engine.Physics.Raycast(origin, direction, out var hit, 60f, Engine.Physics.AllLayers);
                Assert.Equal(expected.Collider is not null, found);
                if (found)
                {
                    // Loose enough for grazing hits, where a rounding of the direction moves the hit a little.
                    Assert.True(MathF.Abs(expected.Distance - hit.distance) < 1e-3f, $"round {round}: {expected.Distance} {expected.Collider} vs {hit.distance} {hit.collider} from {origin} along {direction}");
                }
            }
            // Move a third, grow some, switch some off, destroy a few.
            foreach (var c in all.Where((_, i) => i % 3 == round % 3))
            {
                // Shifts by up to 10 m in X and Z and keeps the height. Rounds 0 to 4 take
                // remainders 0, 1, 2, 0, 1.
                c.transform.position += new Vector3(random.NextSingle() * 20 - 10, 0, random.NextSingle() * 20 - 10);
            }
            foreach (var c in all.OfType<SphereCollider>().Where((_, i) => i % 5 == round))
            {
                c.radius = 3f;
            }
            foreach (var c in all.Where((_, i) => i % 7 == round))
            {
                // Colliders switched off stay in the list, and a later round may switch them on
                // again; BruteForce skips them meanwhile.
                c.enabled = !c.enabled;
            }
            // Copied to its own list because the loop removes from the list being filtered. Round
            // 0 takes indices 0, 29 to 580, so 21 go and 579 remain.
            var doomed = all.Where((_, i) => i % 29 == round).ToList();
            foreach (var c in doomed)
            {
                EngineObject.DestroyImmediate(c.gameObject);
                all.Remove(c);
            }
        }
    }
}
