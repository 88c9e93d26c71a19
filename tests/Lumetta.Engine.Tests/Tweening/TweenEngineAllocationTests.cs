/*
 * Guards the per-frame update of the tween engine against heap allocation, which would cause
 * garbage collections during play. A hundred endless tweens mix value types, eases, loop types,
 * links and callbacks, run through a warm-up, and are then measured over 1000 frames.
 */
using System.Numerics;
using Lumetta.Engine.Tweening;

namespace Lumetta.Engine.Tests.Tweening;

public class TweenEngineAllocationTests
{
    private sealed class Target
    {
        public float Alpha;
        public Vector2 Position;
        public Color Tint;
        public int Updates;
    }

    [Fact]
    public void Steady_state_frames_allocate_nothing()
    {
        var engine = new TweenEngine();
        var targets = new List<Target>();
        var eases = Enum.GetValues<Ease>();
        for (var i = 0; i < 100; i++)
        {
            var target = new Target();
            targets.Add(target);
            Tween tween = (i % 3) switch
            {
                0 => engine.To(() => target.Alpha, v => target.Alpha = v, 1f, 0.5f + i * 0.01f),
                1 => engine.To(() => target.Position, v => target.Position = v, new Vector2(i, -i), 0.7f),
                _ => engine.To(() => target.Tint, v => target.Tint = v, Color.White, 0.3f).SetUpdate(true),
            };
            tween.SetEase(eases[i % eases.Length]).SetLoops(-1, i % 2 == 0 ? LoopType.Yoyo : LoopType.Restart)
                .SetLink(() => target.Updates >= 0).OnUpdate(() => target.Updates++);
        }
        // The warm-up covers about 3.3 s, longer than the longest duration of 1.49 s, so each
        // tween has looped and one-time costs are paid before counting starts.
        for (var i = 0; i < 200; i++) engine.Update(1f / 60, 1f / 60);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) engine.Update(1f / 60, 1f / 60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(100, engine.ActiveCount);
        // 200 warm-up frames plus 1000 measured ones give 1200 callbacks, proving that no tween
        // stalled or died.
        Assert.All(targets, t => Assert.Equal(1200, t.Updates));
    }
}
