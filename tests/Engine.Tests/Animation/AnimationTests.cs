/*
 * Plays animation clips, cross-fades, skeleton tracks and skin weights against values that can be
 * worked out by hand. The playback tests build scene objects, add curves, then move time by
 * calling Advance with chosen seconds, so results do not depend on a running frame loop. Poses are
 * read back from the transforms, and events are gathered in lists whose order is checked. The
 * engine loop is reset around each test, so one test's scene does not reach the next.
 */
using Engine.Skeletal;

namespace Engine.Tests.Animation;

public class AnimationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this reset and the one in Dispose run around
    /// every test.
    /// </summary>
    public AnimationTests() => EngineLoop.Reset();
    public void Dispose() => EngineLoop.Reset();

    /// <summary>
    /// Footstep is reached by its name: the clip's event carries the text "Footstep", so renaming
    /// the method means changing the event too.
    /// </summary>
    sealed class Receiver : Behaviour
    {
        public readonly List<string> Calls = new();
        void Footstep(AnimationEvent e) => Calls.Add(e.StringParameter + "@" + e.AnimationState!.Name);
    }

    /// <summary>
    /// Moves x in a straight line from 0 to the target, so x at time t is to * t / length:
    /// Slide(10, 1) gives 2.5 at 0.25 s.
    /// </summary>
    static AnimationClip Slide(float to, float length, WrapMode wrap)
    {
        var clip = new AnimationClip { WrapMode = wrap };
        clip.SetCurve("", "Transform", "localPosition.x", AnimationCurve.Linear(0, 0, length, to));
        return clip;
    }

    [Fact]
    public void AClipMovesItsTransformAndSendsItsEventsOncePerPass()
    {
        var go = new SceneObject("walker");
        var receiver = go.AddComponent<Receiver>();
        var anim = go.AddComponent<Engine.Animation>();
        var walk = Slide(10, 1, WrapMode.Loop);
        walk.AddEvent(0.5f, "Footstep", "left");
        anim.AddClip(walk, "walk");
        Assert.True(anim.Play("walk"));

        anim.Advance(0.25f);
        Assert.Equal(2.5f, go.Transform.LocalPosition.X, 3);
        anim.Advance(0.5f);                 // passes 0.5
        anim.Advance(1.0f);                 // loops once: passes 1.5
        Assert.Equal(["left@walk", "left@walk"], receiver.Calls);
        // The three steps add up to 1.75 s, which is 0.75 s into the second pass, so x is 7.5.
        Assert.Equal(7.5f, go.Transform.LocalPosition.X, 3);

        var once = Slide(4, 1, WrapMode.Once);
        anim.AddClip(once, "jump");
        anim.Play("jump", PlayMode.StopAll);
        // Two seconds overrun the one-second clip: x must rest at its end value and playback must
        // stop.
        anim.Advance(2f);
        Assert.Equal(4f, go.Transform.LocalPosition.X, 3);
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void ACrossFadeKeepsTheWeightsSummingToOneAndBlendsThePose()
    {
        var go = new SceneObject("blend");
        var anim = go.AddComponent<Engine.Animation>();
        anim.AddClip(Slide(0, 1, WrapMode.Loop), "idle");      // holds x at 0
        var run = new AnimationClip { WrapMode = WrapMode.Loop };
        run.SetCurve("", "Transform", "localPosition.x", AnimationCurve.Constant(0, 1, 10));
        anim.AddClip(run, "run");
        anim.Play("idle");

        // Over 0.4 s each 0.1 s step shifts a quarter of the weight. As idle holds 0 and run holds
        // 10, x is ten times run's weight: 2.5 after the first step, 10 after the fourth.
        anim.CrossFade("run", 0.4f);
        for (int i = 1; i <= 4; i++)
        {
            anim.Advance(0.1f);
            float idle = anim["idle"]!.Weight, fast = anim["run"]!.Weight;
            Assert.Equal(1f, idle + fast, 4);
            Assert.Equal(i * 0.25f, fast, 4);
            Assert.Equal(10 * fast, go.Transform.LocalPosition.X, 3);
        }
        anim.Advance(0.1f);
        Assert.False(anim["idle"]!.Enabled);
        Assert.True(anim.IsPlayingClip("run"));

        anim["run"]!.Speed = 2;
        anim["run"]!.Time = 0;
        // At double speed 0.25 s advances the one-second clip by 0.5 s, hence a normalized time of
        // 0.5.
        anim.Advance(0.25f);
        Assert.Equal(0.5f, anim["run"]!.NormalizedTime, 4);
    }

    [Fact]
    public void ASkeletonPlaysNamedAnimationsOnItsBonesAndTellsOfEachTrackEvent()
    {
        var root = new SceneObject("skeleton");
        var arm = new SceneObject("arm");
        arm.Transform.SetParent(root.Transform, false);
        var data = new SkeletonData();
        data.AddAnimation("wave").AddCurve("arm", "rotation", AnimationCurve.Linear(0, 0, 1, 90));
        data.AddAnimation("rest").AddCurve("arm", "y", AnimationCurve.Constant(0, 0.5f, 2));
        var player = root.AddComponent<SkeletonAnimation>();
        player.Data = data;
        var seen = new List<string>();
        // Subscribed before SetAnimation, so that the Start of "wave" is recorded as well.
        player.TrackEvent += (t, kind) => seen.Add(t.AnimationName + ":" + kind);

        player.SetAnimation(0, "wave", false);
        // Queued on the same track, "rest" has to wait until the one-second "wave" has run out.
        player.AddAnimation(0, "rest", true, 0);
        player.Advance(0.5f);
        Assert.Equal(45f, arm.Transform.LocalEulerAngles.Z, 2);
        // Reaches 1.1 s, past the end of "wave"; the next step then shows the pose of "rest", a
        // constant y of 2.
        player.Advance(0.6f);
        player.Advance(0.1f);
        Assert.Equal(2f, arm.Transform.LocalPosition.Y, 3);
        Assert.Equal(["wave:Start", "wave:Complete", "wave:End", "rest:Start"], seen);
        Assert.Equal("rest", player.AnimationName);
        Assert.Throws<ArgumentException>(() => player.SetAnimation(0, "fly", true));
    }

    [Fact]
    public void SkinWeightsNormaliseAndMoveAPointByTheirBones()
    {
        var w = new SkinWeights();
        w.Set(0, 0, 2);
        w.Set(1, 1, 2);
        w.Normalize();
        Assert.Equal([0.5f, 0.5f, 2f], new[] { w.Weight0, w.Weight1, (float)w.BoneCount });
        // The first matrix takes (1, 1, 1) to (3, 1, 1) and the second leaves it in place; half of
        // each gives (2, 1, 1).
        var p = w.Skin([Matrix4x4.TRS(new Vector3(2, 0, 0), Quaternion.Identity, Vector3.One), Matrix4x4.TRS(Vector3.Zero, Quaternion.Identity, Vector3.One)], Vector3.One);
        Assert.Equal(new Vector3(2, 1, 1), p);
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Set(4, 0, 1));
    }
}
