/*
 * Exercises a single puzzle block, and groups of blocks, directly on a headless engine without
 * building a board. A test makes a block from the scene's template, calls its break, paint, hint
 * or select methods, and then compares flags, colours, logs and raised events. Effects that run
 * over time advance only when the test steps the engine, so the waits between calls decide whether
 * a second stroke is accepted. An event recorder is attached after any preparing strokes, which
 * keeps those strokes out of the expected list.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Game.Scenes;
using Game.Scripts;

namespace Chisel.Game.Tests.Puzzle;

public class PuzzleBlockTests : IDisposable
{
    /// <summary>
    /// Field initializers run in textual order, so the engine exists before the state and materials
    /// are created. xUnit makes a new instance of the class for every test case, so no engine or
    /// log carries over from one test to the next.
    /// </summary>
    private readonly HeadlessEngine _engine = new();
    private readonly PersistentState _state = PuzzleAssets.CreateState();
    private readonly Material _normal = new("Normal");
    private readonly Material _selected = new("Selected");

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Returns a fresh instance cloned from a newly made template, so blocks of one test share the
    /// state and the two field materials but not their flags. BelongsToObject is set after cloning,
    /// before the caller touches the block.
    /// </summary>
    private PicBox NewBlock(bool belongs = false)
    {
        var template = PuzzleScene.BlockTemplate(_state, _normal, _selected, new Material("Painted"));
        var go = template.Instantiate();
        var box = go.GetComponent<PicBox>()!;
        box.BelongsToObject = belongs;
        return box;
    }

    /// <summary>
    /// Records events in the order they are raised, as text, so one list comparison proves both
    /// what fired and that nothing else did. The Painted entry includes its two flags, for example
    /// "Painted True False".
    /// </summary>
    private sealed class Events
    {
        public readonly List<string> Seen = new();
        public Events(PicBox b)
        {
            b.Broken += x => Seen.Add("Broken");
            b.Hurt += x => Seen.Add("Hurt");
            b.PaintBreak += () => Seen.Add("PaintBreak");
            b.Painted += (x, painted, hurt) => Seen.Add($"Painted {painted} {hurt}");
        }
    }

    [Fact]
    public void The_hammer_breaks_a_wrong_block_deactivates_it_and_raises_Broken()
    {
        var box = NewBlock();
        var ev = new Events(box);
        box.Break();
        Assert.Equal(new[] { "Broken" }, ev.Seen);
        Assert.True(box.IsBroken);
        Assert.False(box.gameObject.activeSelf);
        // The log line is written for a blow that is accepted; the locked-block test relies on its
        // absence to show that Break stopped early.
        Assert.True(_engine.Logs.Contains("Belongs To Object: False"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_hammer_on_an_object_block_raises_Hurt_painted_or_not_and_the_block_stays(bool painted)
    {
        var box = NewBlock(belongs: true);
        // The stroke comes before the recorder is attached, so its own Painted event cannot appear
        // beside the expected Hurt.
        if (painted) { box.Paint(Color.yellow, Color.white, true, false); }
        var ev = new Events(box);
        box.Break();
        Assert.Equal(new[] { "Hurt" }, ev.Seen);
        Assert.False(box.IsBroken);
        Assert.True(box.gameObject.activeSelf);
    }

    /// <summary>
    /// Paint shields a wrong block: the same call that would break it bare now raises PaintBreak
    /// and leaves it standing and active. Compare the object block above, where paint makes no
    /// difference to the outcome.
    /// </summary>
    [Fact]
    public void The_hammer_on_a_painted_wrong_block_raises_only_PaintBreak()
    {
        var box = NewBlock();
        box.Paint(Color.yellow, Color.white, true, false);
        var ev = new Events(box);
        box.Break();
        Assert.Equal(new[] { "PaintBreak" }, ev.Seen);
        Assert.False(box.IsBroken);
        Assert.True(box.gameObject.activeSelf);
    }

    [Fact]
    public void A_block_locked_against_the_hammer_ignores_it()
    {
        var box = NewBlock();
        // The lock is tested on a bare wrong block, the case that would otherwise break, so the
        // empty event list can come only from canBreak.
        box.canBreak = false;
        var ev = new Events(box);
        box.Break();
        Assert.Empty(ev.Seen);
        Assert.False(box.IsBroken);
        Assert.False(_engine.Logs.Contains("Belongs To Object"));
    }

    /// <summary>
    /// Paint toggles: an accepted stroke on a bare block paints it and one on a painted block
    /// clears it. While the punch animation plays canPaint is false and strokes are dropped, so the
    /// middle call raises no event and does not flip the block back.
    /// </summary>
    [Fact]
    public void A_brush_stroke_paints_and_a_second_stroke_within_the_punch_does_nothing()
    {
        var box = NewBlock();
        var ev = new Events(box);
        var yellow = Color.yellow;
        box.Paint(yellow, Color.white, false, false);
        Assert.True(box.IsPainted);
        Assert.Equal(yellow, box.Renderer!.color);
        _engine.Step();
        Assert.False(box.canPaint);

        box.Paint(yellow, Color.white, false, false);
        Assert.True(box.IsPainted);
        Assert.Equal(new[] { "Painted True False" }, ev.Seen);

        // Long enough for the punch to finish, which unlocks painting and puts the scale back to
        // originalScale. With a shorter wait the third stroke would be ignored like the second.
        _engine.StepSeconds(0.55f);
        Assert.True(box.canPaint);
        Assert.Equal(box.originalScale, box.transform.localScale);
        box.Paint(yellow, Color.white, false, false);
        Assert.False(box.IsPainted);
        Assert.Equal(Color.white, box.Renderer!.color);
        Assert.Equal(new[] { "Painted True False", "Painted False False" }, ev.Seen);
    }

    [Fact]
    public void The_paint_colour_follows_the_state_the_handlers_leave()
    {
        var box = NewBlock();
        // The outer stroke sets IsPainted to true and raises Painted; the nested stroke then sets
        // it to false. When the outer call resumes it reads the current flag and picks white, not
        // yellow. The check on painted ends the recursion, because the nested event arrives with
        // false.
        box.Painted += (b, painted, hurt) => { if (painted) b.Paint(Color.red, Color.white, false, false); };
        // The handler's own stroke flips the block back before the colour is chosen.
        box.Paint(Color.yellow, Color.white, false, true);
        Assert.False(box.IsPainted);
        Assert.Equal(Color.white, box.Renderer!.color);
    }

    /// <summary>
    /// The end of the punch sets canPaint to true whoever cleared it. Code that wants to keep a
    /// block locked must therefore set the flag after the punch has finished, or set it again.
    /// </summary>
    [Fact]
    public void A_tutorial_lock_set_while_the_paint_punch_plays_is_lifted_when_it_completes()
    {
        var box = NewBlock();
        box.Paint(Color.yellow, Color.white, false, false);
        _engine.Step();
        box.canPaint = false;
        _engine.StepSeconds(0.6f);
        Assert.True(box.canPaint);
    }

    /// <summary>
    /// A hint packs two numbers: the hundreds select the mark and the rest is the count shown. So
    /// 205 gives "5" with mark 2, the square, and 100 gives "0" with mark 1, the circle.
    /// </summary>
    [Theory]
    [InlineData(205, "5", FaceMarks.Square)]
    [InlineData(100, "0", FaceMarks.Circle)]
    [InlineData(103, "3", FaceMarks.Circle)]
    public void A_hint_value_shows_its_count_and_the_mark_of_its_index(int value, string text, string mark)
    {
        var box = NewBlock();
        box.SetHintX(true, value);
        Assert.Equal(value, box.hints.x);
        Assert.True(box.tx1!.visible && box.tx2!.visible);
        Assert.Equal(text, box.tx1.text);
        Assert.Equal(text, box.tx2.text);
        Assert.True(box.x1!.visible && box.x2!.visible);
        Assert.Equal(mark, box.x1.mark);
        Assert.Equal(mark, box.x2.mark);
        // The other two axes must stay hidden, which shows that a hint on x touches nothing but
        // its own pair of faces.
        Assert.False(box.y1!.visible || box.z1!.visible || box.ty1!.visible);
    }

    [Fact]
    public void A_hint_without_a_mark_leaves_the_marks_as_they_were_and_only_the_y_axis_logs_its_mark()
    {
        var box = NewBlock();
        box.SetHintY(true, 205);
        Assert.True(_engine.Logs.Contains("Break hint: 2"));
        // 7 has no hundreds, so the number changes to "7" while the square set by 205 remains
        // visible.
        box.SetHintY(true, 7);
        Assert.Equal("7", box.ty1!.text);
        Assert.True(box.y1!.visible);
        Assert.Equal(FaceMarks.Square, box.y1.mark);

        box.SetHintZ(true, 104);
        // The count stays at one although 104 carries mark 1, because the z axis does not log. It
        // also shows that the plain 7 on y logged nothing.
        Assert.Equal(1, _engine.Logs.Count("Break hint:"));
    }

    [Fact]
    public void Removing_a_hint_hides_its_numbers_and_stores_minus_one()
    {
        var box = NewBlock();
        box.SetHintZ(true, 4);
        box.SetHintZ(false, -1);
        Assert.Equal(-1, box.hints.z);
        Assert.False(box.tz1!.visible || box.tz2!.visible);
        // Removal hides the text objects but does not clear them, so visibility, not text, tells
        // whether a hint is present.
        Assert.Equal("4", box.tz1.text);
    }

    [Fact]
    public void A_finished_hint_turns_the_disabled_colour_on_its_axis_only()
    {
        var box = NewBlock();
        // A grey unlike the colours the hints start with, so the final inequality on the y axis
        // can fail if the wrong axis is dimmed.
        box.DisabledHintColor = new Color(0.4f, 0.4f, 0.4f, 1f);
        box.SetHintX(true, 2);
        box.SetHintY(true, 3);
        box.DisableHintsX();
        Assert.Equal(box.DisabledHintColor, box.tx1!.color);
        Assert.Equal(box.DisabledHintColor, box.tx2!.color);
        Assert.Equal(box.DisabledHintColor, box.x1!.color);
        Assert.NotEqual(box.DisabledHintColor, box.ty1!.color);
    }

    [Fact]
    public void A_mark_index_beyond_the_sprite_list_is_logged_not_thrown()
    {
        var box = NewBlock();
        // 305 asks for mark 3, which has no sprite. The count is still written as "5", while the
        // mark stays hidden and the error is logged.
        box.SetHintX(true, 305);
        Assert.Equal("5", box.tx1!.text);
        Assert.False(box.x1!.visible);
        Assert.True(_engine.Logs.Contains(LogLevel.Error, "no hint mark sprite for mark 3"));
    }

    [Fact]
    public void Select_with_force_paint_paints_and_the_matching_deselect_keeps_the_paint_and_restores_the_material()
    {
        var box = NewBlock();
        box.Select(true, false, false, true);
        Assert.True(box.IsSelected);
        Assert.True(box.IsPainted);
        Assert.Same(_selected, box.Renderer!.sharedMaterial);
        // Lets the paint punch end before deselecting, so the result does not depend on a stroke
        // being locked out.
        _engine.StepSeconds(0.6f);

        box.Select(false, false, false, true);
        Assert.False(box.IsSelected);
        Assert.True(box.IsPainted);
        Assert.Same(_normal, box.Renderer!.sharedMaterial);
    }

    /// <summary>
    /// With the last flag false, selecting still paints the block, but deselecting passes over
    /// painted blocks. The pair is therefore not symmetric: the block keeps its selection flag,
    /// paint and selected material after the second call.
    /// </summary>
    [Fact]
    public void Select_without_force_paint_paints_so_the_matching_deselect_skips_the_block()
    {
        var box = NewBlock();
        box.Select(true, true, false, false);
        Assert.True(box.IsPainted);
        _engine.StepSeconds(0.6f);

        box.Select(false, true, false, false);
        Assert.True(box.IsSelected);
        Assert.True(box.IsPainted);
        Assert.Same(_selected, box.Renderer!.sharedMaterial);
    }

    [Fact]
    public void Select_leaves_out_broken_blocks_and_object_blocks_when_told()
    {
        var obj = NewBlock(belongs: true);
        // The third flag excludes object blocks, so neither selection nor paint is applied. The
        // broken block below is refused even with that flag false.
        obj.Select(true, false, true, true);
        Assert.False(obj.IsSelected);
        Assert.False(obj.IsPainted);

        var broken = NewBlock();
        broken.Break();
        broken.Select(true, false, false, true);
        Assert.False(broken.IsSelected);
    }

    /// <summary>
    /// Uses a scale of 0.9 because at scale one the two endings could not be told apart: breaking
    /// the selected block leaves Vector3.one, whereas a paint punch that runs to its end returns to
    /// originalScale.
    /// </summary>
    [Fact]
    public void Killing_the_selection_punch_sets_scale_one_while_a_finished_paint_punch_restores_the_original_scale()
    {
        var box = NewBlock();
        box.transform.localScale = new Vector3(0.9f, 0.9f, 0.9f);
        box.originalScale = box.transform.localScale;
        box.Select(true, true, false, true);
        _engine.StepSeconds(1.2f);
        box.Break();
        Assert.Equal(Vector3.one, box.transform.localScale);

        var other = NewBlock();
        other.transform.localScale = new Vector3(0.9f, 0.9f, 0.9f);
        other.originalScale = other.transform.localScale;
        other.Paint(Color.yellow, Color.white, true, false);
        _engine.StepSeconds(0.6f);
        Assert.Equal(new Vector3(0.9f, 0.9f, 0.9f), other.transform.localScale);
    }

    /// <summary>
    /// Equality looks at the array reference and the row or column kind, not at the id or the
    /// contents. Thus a equals b despite ids 1 and 9, but differs from other, whose separate array
    /// holds the same blocks. The id comparer gives the opposite answers for these pairs. Count is
    /// 3 because the null slot is included.
    /// </summary>
    [Fact]
    public void Groups_with_the_same_array_and_kind_are_equal_and_the_id_comparer_compares_ids()
    {
        var slots = new PicBox?[] { NewBlock(), null, NewBlock() };
        var a = new PicBoxGroup(slots, false, 1);
        var b = new PicBoxGroup(slots, false, 9);
        var row = new PicBoxGroup(slots, true, 1);
        var other = new PicBoxGroup(new PicBox?[] { slots[0], null, slots[2] }, false, 1);

        Assert.True(a.Equals(b));
        Assert.False(a.Equals(row));
        Assert.False(a.Equals(other));
        Assert.False(a.Equals((object)"group"));
        Assert.True(PicBoxGroup.IDComparer.Equals(a, other));
        Assert.False(PicBoxGroup.IDComparer.Equals(a, b));
        Assert.Equal(3, a.Count);
        Assert.True(a.Contains(slots[0]!));
        Assert.False(a.Contains(NewBlock()));
        // Every group made appends itself to the blocks it holds.
        Assert.Equal(4, slots[0]!.Groups.Count);
    }

    /// <summary>
    /// The four slots cover a selectable block, an empty slot, an inactive block and a broken one,
    /// so a missing null check or filter in the group would show up here.
    /// </summary>
    [Fact]
    public void A_group_selects_only_its_present_active_unbroken_members()
    {
        var standing = NewBlock();
        var hidden = NewBlock();
        hidden.gameObject.SetActive(false);
        var broken = NewBlock();
        broken.Break();
        var group = new PicBoxGroup(new PicBox?[] { standing, null, hidden, broken }, true, 0);
        group.Select(true, false, false, true);
        Assert.True(standing.IsSelected);
        Assert.False(hidden.IsSelected);
        Assert.False(broken.IsSelected);
    }

    [Fact]
    public void The_text_form_names_the_object_the_type_and_the_id()
    {
        var box = NewBlock();
        box.gameObject.name = "Block_1_2_3";
        Assert.Equal($"Block_1_2_3 (Game.Scripts.PicBox), id: {box.gameObject.GetInstanceID()}", box.ToString());
    }
}
