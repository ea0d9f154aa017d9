/*
 * Turns one-line calls on transforms and UI parts into running tweens. A shortcut wraps a property
 * in getter and setter closures, sets the component as the tween's target and hands the tween to
 * Tweens.Track, which queues it with the frame runner and returns the same object, so settings
 * such as SetEase can be chained before its first tick. The target is the key by which the kill,
 * complete, pause and play helpers find tweens again. Starting a tween does not stop an earlier
 * one on the same property: both keep writing, so callers that restart an animation kill first, as
 * AnimatedButton does.
 */
namespace Chisel.Engine;

/// <summary>
/// Tweens of transforms: moves (world or local, all axes or one), scales, turns to Euler angles,
/// punches and shakes. Punches and shakes work on the local value and end exactly where they
/// began. The transform is each tween's target, so <c>transform.DOKill()</c> stops them.
/// </summary>
public static class TransformTweens
{
    /// <summary>
    /// Shared by the move and scale shortcuts. The axes argument is a bit mask: 1 is x, 2 is y and
    /// 4 is z, so the default 7 (1 + 2 + 4) drives all three.
    /// </summary>
    private static Vector3Tweener Vec(Transform target, Func<Vector3> g, Action<Vector3> s, Vector3 end, float d, bool snapping, int axes = 7)
    {
        // The target goes in before tracking, so a kill by target can match the tween from the
        // moment the runner holds it. If this runs inside another tween's callback during the
        // update, the runner parks the new tween and takes it in after the pass, so it first ticks
        // on the next frame.
        var t = new Vector3Tweener(g, s, end, d) { target = target, snapping = snapping, axes = axes };
        return Tweens.Track(t);
    }

    /// <summary>
    /// Reads and writes world position, so the end point stays fixed in the world even if the
    /// parent moves meanwhile.
    /// </summary>
    public static Vector3Tweener DOMove(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        Vec(t, () => t.position, v => t.position = v, end, duration, snapping);
    /// <summary>
    /// The zeros for y and z only fill the vector. Mask 1 selects x, so they are not destinations.
    /// </summary>
    public static Vector3Tweener DOMoveX(this Transform t, float x, float duration, bool snapping = false) =>
        Vec(t, () => t.position, v => t.position = v, new Vector3(x, 0, 0), duration, snapping, 1);
    public static Vector3Tweener DOMoveY(this Transform t, float y, float duration, bool snapping = false) =>
        Vec(t, () => t.position, v => t.position = v, new Vector3(0, y, 0), duration, snapping, 2);
    public static Vector3Tweener DOMoveZ(this Transform t, float z, float duration, bool snapping = false) =>
        Vec(t, () => t.position, v => t.position = v, new Vector3(0, 0, z), duration, snapping, 4);

    /// <summary>
    /// Works in the parent's space, so the end point travels with the parent.
    /// </summary>
    public static Vector3Tweener DOLocalMove(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        Vec(t, () => t.localPosition, v => t.localPosition = v, end, duration, snapping);
    public static Vector3Tweener DOLocalMoveX(this Transform t, float x, float duration, bool snapping = false) =>
        Vec(t, () => t.localPosition, v => t.localPosition = v, new Vector3(x, 0, 0), duration, snapping, 1);
    public static Vector3Tweener DOLocalMoveY(this Transform t, float y, float duration, bool snapping = false) =>
        Vec(t, () => t.localPosition, v => t.localPosition = v, new Vector3(0, y, 0), duration, snapping, 2);
    public static Vector3Tweener DOLocalMoveZ(this Transform t, float z, float duration, bool snapping = false) =>
        Vec(t, () => t.localPosition, v => t.localPosition = v, new Vector3(0, 0, z), duration, snapping, 4);

    /// <summary>
    /// Scales are not snapped to whole numbers: a change such as 0.85 to 1, which AnimatedView uses
    /// by default, would lose its in-between steps.
    /// </summary>
    public static Vector3Tweener DOScale(this Transform t, Vector3 end, float duration) =>
        Vec(t, () => t.localScale, v => t.localScale = v, end, duration, false);
    /// <summary>
    /// Uniform form: 2 becomes (2, 2, 2), an absolute scale and not a factor on the current one,
    /// unless SetRelative makes it an offset.
    /// </summary>
    public static Vector3Tweener DOScale(this Transform t, float end, float duration) =>
        Vec(t, () => t.localScale, v => t.localScale = v, new Vector3(end, end, end), duration, false);
    public static Vector3Tweener DOScaleX(this Transform t, float x, float duration) =>
        Vec(t, () => t.localScale, v => t.localScale = v, new Vector3(x, 0, 0), duration, false, 1);
    public static Vector3Tweener DOScaleY(this Transform t, float y, float duration) =>
        Vec(t, () => t.localScale, v => t.localScale = v, new Vector3(0, y, 0), duration, false, 2);

    /// <summary>Turns the world rotation to the given Euler angles (the shortest way unless the mode says otherwise).</summary>
    public static RotationTweener DORotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens.Track(new RotationTweener(() => t.rotation, q => t.rotation = q, euler, duration, mode) { target = t });

    /// <summary>
    /// Same as DORotate but relative to the parent. The end is given as Euler angles while the
    /// getter and setter exchange quaternions, which is why it needs a RotationTweener and cannot
    /// go through Vec.
    /// </summary>
    public static RotationTweener DOLocalRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens.Track(new RotationTweener(() => t.localRotation, q => t.localRotation = q, euler, duration, mode) { target = t });

    /// <summary>
    /// Elasticity shapes only punches, so the two arguments after it, which shakes use for
    /// randomness and fade-out, are fixed here at 0 and true.
    /// </summary>
    public static OffsetTweener DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false)
    {
        // Zero is only a placeholder. The first callback stores the real start position here, and
        // the other two read the same variable, so it must run before either of them. Snapping
        // rounds the sum, not the offset: a start of 2.3 with an offset of 0.4 shows 3, while the
        // last callback puts back the unrounded 2.3.
        var p0 = Vector3.zero;
        return Tweens.Track(new OffsetTweener(OffsetTweener.Kind.Punch, () => p0 = t.localPosition,
            o => t.localPosition = snapping ? Round(p0 + o) : p0 + o, () => t.localPosition = p0, punch, duration, vibrato, elasticity, 0f, true) { target = t });
    }

    /// <summary>
    /// The offset is added to the scale, not multiplied: 0.2 takes a scale of 1 to 1.2 but a scale
    /// of 3 only to 3.2, so a punch looks weaker on a larger object.
    /// </summary>
    public static OffsetTweener DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var s0 = Vector3.one;
        return Tweens.Track(new OffsetTweener(OffsetTweener.Kind.Punch, () => s0 = t.localScale,
            o => t.localScale = s0 + o, () => t.localScale = s0, punch, duration, vibrato, elasticity, 0f, true) { target = t });
    }

    /// <summary>Punches the local rotation by Euler angles (degrees).</summary>
    public static OffsetTweener DOPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        // Each step composes the offset with the stored start rotation, never with the current
        // one, so steps do not accumulate. Quaternion products depend on order, so keep q0 on the
        // left.
        var q0 = Quaternion.identity;
        return Tweens.Track(new OffsetTweener(OffsetTweener.Kind.Punch, () => q0 = t.localRotation,
            o => t.localRotation = q0 * Quaternion.Euler(o), () => t.localRotation = q0, punch, duration, vibrato, elasticity, 0f, true) { target = t });
    }

    /// <summary>
    /// Duration comes before strength here, whereas punches take the vector first. One strength
    /// applies to all three axes, z included; use the vector overload to keep an axis still.
    /// </summary>
    public static OffsetTweener DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        DOShakePosition(t, duration, new Vector3(strength, strength, strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>
    /// The 0 passed before randomness fills the elasticity slot, which belongs to punches.
    /// </summary>
    public static OffsetTweener DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        var p0 = Vector3.zero;
        return Tweens.Track(new OffsetTweener(OffsetTweener.Kind.Shake, () => p0 = t.localPosition,
            o => t.localPosition = snapping ? Round(p0 + o) : p0 + o, () => t.localPosition = p0, strength, duration, vibrato, 0f, randomness, fadeOut) { target = t });
    }

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> degrees about each axis.</summary>
    public static OffsetTweener DOShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        DOShakeRotation(t, duration, new Vector3(strength, strength, strength), vibrato, randomness, fadeOut);

    /// <summary>
    /// Strength is in degrees per axis, because the offset goes through Quaternion.Euler.
    /// </summary>
    public static OffsetTweener DOShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var q0 = Quaternion.identity;
        return Tweens.Track(new OffsetTweener(OffsetTweener.Kind.Shake, () => q0 = t.localRotation,
            o => t.localRotation = q0 * Quaternion.Euler(o), () => t.localRotation = q0, strength, duration, vibrato, 0f, randomness, fadeOut) { target = t });
    }

    /// <summary>
    /// Has only a uniform strength, expanded to all three axes, and adds its offset to the captured
    /// scale as DOPunchScale does.
    /// </summary>
    public static OffsetTweener DOShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var s0 = Vector3.one;
        return Tweens.Track(new OffsetTweener(OffsetTweener.Kind.Shake, () => s0 = t.localScale,
            o => t.localScale = s0 + o, () => t.localScale = s0, new Vector3(strength, strength, strength), duration, vibrato, 0f, randomness, fadeOut) { target = t });
    }

    /// <summary>
    /// MathF.Round sends halves to the nearest even number, so 0.5 gives 0, 1.5 gives 2 and 2.5
    /// also gives 2.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.x), MathF.Round(v.y), MathF.Round(v.z));
}

/// <summary>Killing and completing the tweens of an object.</summary>
public static class TweenTargets
{
    /// <summary>Kills the tweens whose target is this component (for a transform: its moves, scales, turns…).</summary>
    public static int DOKill(this Component c, bool complete = false) => Tweens.Kill(c, complete);
    /// <summary>Kills the tweens of the object and of every component on it.</summary>
    public static int DOKill(this GameObject go, bool complete = false) => Tweens.Kill(go, complete);
    /// <summary>
    /// Returns how many tweens matched. Tweens inside a sequence are passed over, since their
    /// sequence drives them; address the sequence by its own id or target instead.
    /// </summary>
    public static int DOComplete(this Component c) => Tweens.Complete(c);
    /// <summary>
    /// The count covers matching tweens whether or not they were already paused.
    /// </summary>
    public static int DOPause(this Component c) => Tweens.Pause(c);
    public static int DOPlay(this Component c) => Tweens.Play(c);
}

/// <summary>Tweens of UI parts: fades, colours, anchored positions, sizes, fills and values.</summary>
public static class UiTweens
{
    /// <summary>
    /// The end alpha is passed on unclamped. AnimatedView joins this tween to a sequence; the
    /// runner then stops ticking it itself and drops it from its list.
    /// </summary>
    public static FloatTweener DOFade(this CanvasGroup g, float alpha, float duration) =>
        Tweens.Track(new FloatTweener(() => g.alpha, a => g.alpha = a, alpha, duration) { target = g });

    /// <summary>Fades the graphic's colour alpha (an image, a text, a raw image).</summary>
    public static FloatTweener DOFade(this Graphic g, float alpha, float duration) =>
        Tweens.Track(new FloatTweener(() => g.color.a, a => { var c = g.color; c.a = a; g.color = c; }, alpha, duration) { target = g });

    /// <summary>
    /// The setter writes the whole colour, alpha included, so running it together with DOFade on
    /// the same graphic makes the two compete for alpha.
    /// </summary>
    public static ColorTweener DOColor(this Graphic g, Color color, float duration) =>
        Tweens.Track(new ColorTweener(() => g.color, c => g.color = c, color, duration) { target = g });

    /// <summary>
    /// Only the end is clamped, so 1.4 becomes 1. An ease that overshoots can still hand the setter
    /// values beyond the end on the way.
    /// </summary>
    public static FloatTweener DOFillAmount(this Image img, float amount, float duration) =>
        Tweens.Track(new FloatTweener(() => img.fillAmount, a => img.fillAmount = a, Mathf.Clamp01(amount), duration) { target = img });

    public static Vector2Tweener DOAnchorPos(this RectTransform rt, Vector2 end, float duration, bool snapping = false) =>
        Tweens.Track(new Vector2Tweener(() => rt.anchoredPosition, v => rt.anchoredPosition = v, end, duration) { target = rt, snapping = snapping });
    /// <summary>
    /// For two-dimensional tweens the mask is 1 for x and 2 for y, and the 0 given for the other
    /// axis is filler.
    /// </summary>
    public static Vector2Tweener DOAnchorPosX(this RectTransform rt, float x, float duration, bool snapping = false) =>
        Tweens.Track(new Vector2Tweener(() => rt.anchoredPosition, v => rt.anchoredPosition = v, new Vector2(x, 0), duration) { target = rt, snapping = snapping, axes = 1 });
    public static Vector2Tweener DOAnchorPosY(this RectTransform rt, float y, float duration, bool snapping = false) =>
        Tweens.Track(new Vector2Tweener(() => rt.anchoredPosition, v => rt.anchoredPosition = v, new Vector2(0, y), duration) { target = rt, snapping = snapping, axes = 2 });
    public static Vector2Tweener DOSizeDelta(this RectTransform rt, Vector2 end, float duration) =>
        Tweens.Track(new Vector2Tweener(() => rt.sizeDelta, v => rt.sizeDelta = v, end, duration) { target = rt });

    /// <summary>
    /// The value is in the slider's own units, not a fraction of its range, and is passed on as
    /// given.
    /// </summary>
    public static FloatTweener DOValue(this Slider s, float value, float duration) =>
        Tweens.Track(new FloatTweener(() => s.value, v => s.value = v, value, duration) { target = s });
    public static FloatTweener DOValue(this Scrollbar s, float value, float duration) =>
        Tweens.Track(new FloatTweener(() => s.value, v => s.value = v, value, duration) { target = s });
    public static Vector2Tweener DONormalizedPos(this ScrollRect s, Vector2 pos, float duration) =>
        Tweens.Track(new Vector2Tweener(() => s.normalizedPosition, v => s.normalizedPosition = v, pos, duration) { target = s });
    /// <summary>
    /// Drives its own float property and not a masked vector, so it can run beside
    /// DOVerticalNormalizedPos without either writing the other's axis.
    /// </summary>
    public static FloatTweener DOHorizontalNormalizedPos(this ScrollRect s, float pos, float duration) =>
        Tweens.Track(new FloatTweener(() => s.horizontalNormalizedPosition, v => s.horizontalNormalizedPosition = v, pos, duration) { target = s });
    public static FloatTweener DOVerticalNormalizedPos(this ScrollRect s, float pos, float duration) =>
        Tweens.Track(new FloatTweener(() => s.verticalNormalizedPosition, v => s.verticalNormalizedPosition = v, pos, duration) { target = s });

    /// <summary>Types the text out, one character at a time, over the duration (linear by default).</summary>
    public static FloatTweener DOText(this Text txt, string text, float duration)
    {
        // Holds the running character count, as the text has no number to read back. It starts at
        // 0 whatever the text shows now. The count is rounded, halves to even: "Hello" over one
        // second has 2.5 at the midpoint and shows "He", then 3.5 at 0.7 seconds and shows "Hell".
        // The clamp keeps the slice valid if a later SetEase picks an overshooting ease: 5.6
        // rounds to 6 and is cut to 5. Null text counts as empty, giving an end value of 0.
        float shown = 0f;
        var full = text ?? "";
        return Tweens.Track(new FloatTweener(() => shown, v => { shown = v; txt.text = full[..Math.Clamp((int)MathF.Round(v), 0, full.Length)]; }, full.Length, duration) { target = txt, ease = Ease.Linear });
    }
}
