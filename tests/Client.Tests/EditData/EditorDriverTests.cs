/*
 * Covers the parts the action editor runs on: the start-up driver, the typed data holders, the
 * animator forwarding and the seeded random sequence. Engine, Global and BattleRandom hold static
 * state, so set-up and tear-down reset it around each test. The random tests compare BattleRandom
 * with Subtractive, an independent implementation that must consume samples in step with it.
 */
using Character;
using Engine;
using Engine.Scenes;

namespace Client.Tests.EditData;

[Collection("framework state")]
public class EditorDriverTests : IDisposable
{
    public EditorDriverTests()
    {
        EngineLoop.Reset();
        Global.ResetForTests();
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        Global.ResetForTests();
        // The tests below reseed the static generator, so the default seed is put back for
        // whatever runs next.
        BattleRandom.SetSeed(BattleRandom.m_defaultSeed);
        GC.SuppressFinalize(this);
    }

    [Theory]
    [InlineData("SkillEditor")]
    [InlineData("")]
    public void TheDriverHandsOverItsEditorAndOpensTheMainScene(string editor)
    {
        // Registration only stores how to fill a scene; the object found at the end proves that
        // "main" was really built.
        SceneManager.Register("main", scene => _ = new SceneObject("GameManager"));
        SceneManager.Register("editor start", scene => new SceneObject("driver").AddComponent<ActionEditorDriver>().editorName = editor);
        SceneManager.OpenNow("editor start");

        EngineLoop.Step(0.02f);   // the driver starts and asks for the plain load, carried out at the end of the frame

        Assert.Equal(editor, Global.launchEditorName);
        Assert.Equal("main", SceneManager.ActiveScene.Name, ignoreCase: true);
        Assert.Null(SceneObject.Find("driver"));
        Assert.NotNull(SceneObject.Find("GameManager"));
    }

    /// <summary>
    /// A holder accepts its own record type or null. A wrong type throws in the cast, before the
    /// field changes, so the earlier record is still held.
    /// </summary>
    [Fact]
    public void TypedHoldersTakeTheirOwnBranchOnly()
    {
        var holder = new SceneObject("h").AddComponent<CharacterActionStateEventDataInspector>();
        IDataInspector inspector = holder;
        var move = new ActionPositionStateEventData();
        inspector.data = move;
        Assert.Same(move, inspector.data);
        Assert.Throws<InvalidCastException>(() => inspector.data = new ActionDamageEventData());
        Assert.Same(move, holder.m_data);
        inspector.data = null;
        Assert.Null(inspector.data);

        IDataInspector any = new SceneObject("any").AddComponent<ActionEventDataInspector>();
        var hit = new ActionDamageEventData();
        any.data = hit;
        Assert.Same(hit, any.data);
    }

    [Fact]
    public void TheAnimatorControllerForwardsCrossFades()
    {
        var o = new SceneObject("model");
        Animator animator = o.AddComponent<Animator>();
        AnimatorCtrl ctrl = o.AddComponent<AnimatorCtrl>();
        // Has no Animator beside it, so its CrossFade has nothing to forward to and throws.
        AnimatorCtrl bare = new SceneObject("bare").AddComponent<AnimatorCtrl>();
        EngineLoop.Step(0.02f);

        ctrl.CrossFade("Run", 0.2f, 1, 0.5f);
        Assert.Equal([new Animator.CrossFadeCall("Run", 0.2f, 1, 0.5f)], animator.CrossFades);
        Assert.Throws<NullReferenceException>(() => bare.CrossFade("Run", 0.2f, 0, 0));
    }

    /// <summary>Knuth's subtractive generator as the runtime's seeded generator defines it, written out as the reference.</summary>
    private sealed class Subtractive
    {
        /// <summary>
        /// Slots 1 to 55 are used and slot 0 stays idle, which keeps the indexes one-based.
        /// </summary>
        private readonly int[] _seeds = new int[56];
        private int _next, _nextP = 21;

        public Subtractive(int seed)
        {
            // Math.Abs throws for int.MinValue, so that seed is replaced by int.MaxValue.
            int mj = 161803398 - (seed == int.MinValue ? int.MaxValue : Math.Abs(seed)), mk = 1, ii = 0;
            _seeds[55] = mj;
            for (int i = 1; i < 55; i++)
            {
                // Steps through the slots 21 at a time modulo 55: 21, 42, 8 and so on. As 21 and
                // 55 share no factor, the 54 steps reach each of the slots 1 to 54 once.
                if ((ii += 21) >= 55) ii -= 55;
                _seeds[ii] = mk;
                mk = mj - mk;
                if (mk < 0) mk += int.MaxValue;
                mj = _seeds[ii];
            }
            for (int k = 1; k < 5; k++)
                for (int i = 1; i < 56; i++)
                {
                    // The partner slot lies 31 further on, wrapped into 1 to 55: i = 1 uses slot
                    // 32, i = 25 uses slot 1.
                    int n = i + 30;
                    if (n >= 55) n -= 55;
                    _seeds[i] -= _seeds[1 + n];
                    if (_seeds[i] < 0) _seeds[i] += int.MaxValue;
                }
        }

        private int Sample()
        {
            if (++_next >= 56) _next = 1;
            if (++_nextP >= 56) _nextP = 1;
            int r = _seeds[_next] - _seeds[_nextP];
            // Folds the difference below int.MaxValue: that value itself drops by one, and a
            // negative such as -4 becomes 2147483643.
            if (r == int.MaxValue) r--;
            if (r < 0) r += int.MaxValue;
            _seeds[_next] = r;
            return r;
        }

        public int Next(int start, int end)
        {
            long range = (long)end - start;
            // The range is a long because int.MinValue to int.MaxValue spans 4294967295. Up to
            // int.MaxValue one sample is scaled and truncated; wider ranges take a second sample,
            // whose parity gives the sign.
            if (range <= int.MaxValue) return (int)(Sample() * (1.0 / int.MaxValue) * range) + start;
            int s = Sample();
            if (Sample() % 2 == 0) s = -s;
            double wide = (s + (int.MaxValue - 1.0)) / (2.0 * int.MaxValue - 1);
            return (int)((long)(wide * range) + start);
        }
    }

    [Theory]
    [InlineData(1000)]
    [InlineData(7)]
    [InlineData(-42)]
    public void TheSeededSequenceIsKnuthsSubtractiveMethod(int seed)
    {
        (int, int)[] ranges = [(0, 100), (-5, 5), (1, 2), (int.MinValue, int.MaxValue), (0, int.MaxValue), (-1000000, 3)];
        var reference = new Subtractive(seed);
        BattleRandom.SetSeed(seed);
        // Each of the six ranges comes up 100 times. The full-width one takes two samples, so a
        // wrong number of draws would shift all later results.
        for (int i = 0; i < 600; i++)
        {
            (int start, int end) = ranges[i % ranges.Length];
            Assert.Equal(reference.Next(start, end), BattleRandom.Random(start, end));
        }
    }

    [Fact]
    public void EmptyRangesGiveTheStartWithoutADraw()
    {
        BattleRandom.SetSeed(5);
        int first = BattleRandom.Random(0, 1000);
        BattleRandom.SetSeed(5);
        // An empty or reversed range returns its start, and the next draw still equals the first,
        // so no sample was used.
        Assert.Equal((5, 7), (BattleRandom.Random(5, 5), BattleRandom.Random(7, 3)));
        Assert.Equal(first, BattleRandom.Random(0, 1000));
        BattleRandom.SetSeed(BattleRandom.m_defaultSeed);
        Assert.Equal(new Subtractive(1000).Next(0, 10), BattleRandom.Random(0, 10));
    }
}
