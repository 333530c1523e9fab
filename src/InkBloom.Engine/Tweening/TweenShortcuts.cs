/*
 * Builds ready-made tweens for transforms, sprite renderers, materials and cameras. A shortcut
 * pairs a getter with a setter for one property and hands them, with the end value and duration,
 * to a Tween factory; nothing else happens here, and the returned Tweener can be chained with the
 * settings extensions. From then on TweenManager.Tick drives the tween, which works through that
 * pair. Single-axis and alpha shortcuts tween a float and write it back into the current whole
 * value, so tweens of different components can share one property.
 */
using System.Numerics;

namespace InkBloom.Engine.Tweening;

/// <summary>Tweens of a transform; each has the transform as its target.</summary>
public static class TransformTweenExtensions
{
    /// <summary>
    /// The static lambdas capture nothing, so their delegates can be reused between calls; the
    /// transform reaches them as the object argument, hence the casts. The setter writes all three
    /// components, so a single-axis tween running on the same transform loses its axis whenever
    /// this one writes after it.
    /// </summary>
    public static Tweener DOMove(this Transform target, Vector3 endValue, float duration)
        => Tween.To(target, static o => ((Transform)o).Position, static (o, v) => ((Transform)o).Position = v, endValue, duration);

    /// <summary>
    /// Tweens world x as a float and leaves y and z as they are at the moment of writing. It can
    /// therefore run beside DOMoveY or DOMoveZ with other durations and eases.
    /// </summary>
    public static Tweener DOMoveX(this Transform target, float endValue, float duration)
        => Tween.To(target, static o => ((Transform)o).Position.X, static (o, v) => SetPosition((Transform)o, 0, v), endValue, duration);

    public static Tweener DOMoveY(this Transform target, float endValue, float duration)
        => Tween.To(target, static o => ((Transform)o).Position.Y, static (o, v) => SetPosition((Transform)o, 1, v), endValue, duration);

    public static Tweener DOMoveZ(this Transform target, float endValue, float duration)
        => Tween.To(target, static o => ((Transform)o).Position.Z, static (o, v) => SetPosition((Transform)o, 2, v), endValue, duration);

    /// <summary>
    /// The end value is in the parent's space, so the transform still follows a parent that moves
    /// during the tween.
    /// </summary>
    public static Tweener DOLocalMove(this Transform target, Vector3 endValue, float duration)
        => Tween.To(target, static o => ((Transform)o).LocalPosition, static (o, v) => ((Transform)o).LocalPosition = v, endValue, duration);

    /// <summary>
    /// Local x only: under a parent at x = 10 with no rotation or scale, an end value of 5 arrives
    /// at world x = 15.
    /// </summary>
    public static Tweener DOLocalMoveX(this Transform target, float endValue, float duration)
        => Tween.To(target, static o => ((Transform)o).LocalPosition.X, static (o, v) => SetLocalPosition((Transform)o, 0, v), endValue, duration);

    public static Tweener DOLocalMoveY(this Transform target, float endValue, float duration)
        => Tween.To(target, static o => ((Transform)o).LocalPosition.Y, static (o, v) => SetLocalPosition((Transform)o, 1, v), endValue, duration);

    /// <summary>World rotation to euler angles in degrees, each axis the short way.</summary>
    public static Tweener DORotate(this Transform target, Vector3 endEuler, float duration)
        => Tween.Create<Vector3, EulerPlugin>(target, static o => ((Transform)o).EulerAngles,
            static (o, v) => ((Transform)o).EulerAngles = v, endEuler, duration);

    /// <summary>Local rotation to euler angles in degrees, each axis the short way.</summary>
    public static Tweener DOLocalRotate(this Transform target, Vector3 endEuler, float duration)
        => Tween.Create<Vector3, EulerPlugin>(target, static o => ((Transform)o).LocalEulerAngles,
            static (o, v) => ((Transform)o).LocalEulerAngles = v, endEuler, duration);

    /// <summary>
    /// Blends along one arc between two orientations instead of axis by axis as DORotate does. The
    /// arc is the shorter one, so an end value 270° away about an axis plays as 90° the other way.
    /// </summary>
    public static Tweener DORotateQuaternion(this Transform target, Quaternion endValue, float duration)
        => Tween.To(target, static o => ((Transform)o).Rotation, static (o, v) => ((Transform)o).Rotation = v, endValue, duration);

    public static Tweener DOLocalRotateQuaternion(this Transform target, Quaternion endValue, float duration)
        => Tween.To(target, static o => ((Transform)o).LocalRotation, static (o, v) => ((Transform)o).LocalRotation = v, endValue, duration);

    /// <summary>Uniform local scale.</summary>
    public static Tweener DOScale(this Transform target, float endValue, float duration)
        => target.DOScale(new Vector3(endValue), duration);

    /// <summary>
    /// Sets the three axes independently; the uniform overload forwards here with the same number
    /// in each. Because the setter replaces the whole scale, it competes with DOScaleX and DOScaleY
    /// on the same transform.
    /// </summary>
    public static Tweener DOScale(this Transform target, Vector3 endValue, float duration)
        => Tween.To(target, static o => ((Transform)o).LocalScale, static (o, v) => ((Transform)o).LocalScale = v, endValue, duration);

    public static Tweener DOScaleX(this Transform target, float endValue, float duration)
        => Tween.To(target, static o => ((Transform)o).LocalScale.X, static (o, v) => SetScale((Transform)o, 0, v), endValue, duration);

    public static Tweener DOScaleY(this Transform target, float endValue, float duration)
        => Tween.To(target, static o => ((Transform)o).LocalScale.Y, static (o, v) => SetScale((Transform)o, 1, v), endValue, duration);

    /// <summary>Local scale pushed by <paramref name="punch"/> and sprung back to where it was.</summary>
    public static Tweener DOPunchScale(this Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Tween.Punch(target, static o => ((Transform)o).LocalScale, static (o, v) => ((Transform)o).LocalScale = v,
            punch, duration, vibrato, elasticity);

    /// <summary>
    /// The push is measured in the parent's space, as it acts on the local position.
    /// </summary>
    public static Tweener DOPunchPosition(this Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Tween.Punch(target, static o => ((Transform)o).LocalPosition, static (o, v) => ((Transform)o).LocalPosition = v,
            punch, duration, vibrato, elasticity);

    /// <summary>Shakes the local position in x and y (z stays); back exactly where it was at the end.</summary>
    public static Tweener DOShakePosition(this Transform target, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true)
        => target.DOShakePosition(duration, new Vector3(strength, strength, 0f), vibrato, randomness, fadeOut);

    /// <summary>Shakes the local position with a strength per axis.</summary>
    public static Tweener DOShakePosition(this Transform target, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true)
        => Tween.Shake(target, static o => ((Transform)o).LocalPosition, static (o, v) => ((Transform)o).LocalPosition = v,
            duration, strength, vibrato, randomness, fadeOut);

    /// <summary>Shakes the local scale in x and y.</summary>
    public static Tweener DOShakeScale(this Transform target, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true)
        => target.DOShakeScale(duration, new Vector3(strength, strength, 0f), vibrato, randomness, fadeOut);

    /// <summary>
    /// Strength is in scale units per axis, so (0.2, 0, 0) shakes the width alone. Shaking z needs
    /// this overload, since the uniform one passes 0 for it.
    /// </summary>
    public static Tweener DOShakeScale(this Transform target, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true)
        => Tween.Shake(target, static o => ((Transform)o).LocalScale, static (o, v) => ((Transform)o).LocalScale = v,
            duration, strength, vibrato, randomness, fadeOut);

    /// <summary>Shakes the local rotation about the view axis by up to <paramref name="strength"/> degrees.</summary>
    public static Tweener DOShakeRotation(this Transform target, float duration, float strength = 90f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true)
        => target.DOShakeRotation(duration, new Vector3(0f, 0f, strength), vibrato, randomness, fadeOut);

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> degrees per euler axis.</summary>
    public static Tweener DOShakeRotation(this Transform target, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true)
        => Tween.ShakeOf<Quaternion, QuaternionPlugin>(target, static o => ((Transform)o).LocalRotation,
            static (o, v) => ((Transform)o).LocalRotation = v, duration,
            ShakePath.Shake(duration, strength, vibrato, randomness, fadeOut));

    /// <summary>
    /// Reads the position afresh on each write. A vector remembered from the start of the tween
    /// would undo what other tweens or game code did to the other two axes.
    /// </summary>
    private static void SetPosition(Transform t, int axis, float value) => t.Position = With(t.Position, axis, value);

    private static void SetLocalPosition(Transform t, int axis, float value) => t.LocalPosition = With(t.LocalPosition, axis, value);

    private static void SetScale(Transform t, int axis, float value) => t.LocalScale = With(t.LocalScale, axis, value);

    /// <summary>
    /// The vector is passed by value, so this edits a copy: callers must assign the result back for
    /// the transform to change. With((1, 2, 3), 1, 9) gives (1, 9, 3).
    /// </summary>
    private static Vector3 With(Vector3 v, int axis, float value)
    {
        // Axis 0 is x and 1 is y; any other number falls through to z without an error.
        if (axis == 0) v.X = value;
        else if (axis == 1) v.Y = value;
        else v.Z = value;
        return v;
    }
}

public static class SpriteRendererTweenExtensions
{
    /// <summary>
    /// Writes alpha along with red, green and blue. Beside a running DOFade on the same renderer,
    /// whichever top-level tween was added later writes last in the frame and decides the alpha.
    /// </summary>
    public static Tweener DOColor(this SpriteRenderer target, Color endValue, float duration)
        => Tween.To(target, static o => ((SpriteRenderer)o).Color, static (o, v) => ((SpriteRenderer)o).Color = v, endValue, duration);

    /// <summary>Alpha only; the colour's red, green and blue are left to whoever else sets them.</summary>
    public static Tweener DOFade(this SpriteRenderer target, float endAlpha, float duration)
        => Tween.To(target, static o => ((SpriteRenderer)o).Color.A, static (o, v) =>
        {
            var r = (SpriteRenderer)o;
            // Takes the colour as it is now and replaces only alpha: (1, 0.5, 0, 1) with v = 0.25
            // becomes (1, 0.5, 0, 0.25).
            r.Color = r.Color.WithAlpha(v);
        }, endAlpha, duration);
}

/// <summary>Tweens of material parameters; each has the material as its target.</summary>
public static class MaterialTweenExtensions
{
    /// <summary>
    /// The lambdas must capture the property name as well as the material, so they can't be static.
    /// This form of Tween.To is given no target, so SetTarget adds it; without that, killing by
    /// target or IsTweening would not find the tween by its material.
    /// </summary>
    public static Tweener DOFloat(this Material target, float endValue, string property, float duration)
        => Tween.To(() => target.GetFloat(property), v => target.SetFloat(property, v), endValue, duration).SetTarget(target);

    public static Tweener DOColor(this Material target, Color endValue, float duration)
        => target.DOColor(endValue, ShaderProperties.Color, duration);

    public static Tweener DOColor(this Material target, Color endValue, string property, float duration)
        => Tween.To(() => target.GetColor(property), v => target.SetColor(property, v), endValue, duration).SetTarget(target);

    public static Tweener DOFade(this Material target, float endAlpha, float duration)
        => target.DOFade(endAlpha, ShaderProperties.Color, duration);

    /// <summary>
    /// The setter fetches the colour again before changing alpha, so a DOColor on the same property
    /// keeps its red, green and blue.
    /// </summary>
    public static Tweener DOFade(this Material target, float endAlpha, string property, float duration)
        => Tween.To(() => target.GetColor(property).A, v => target.SetColor(property, target.GetColor(property).WithAlpha(v)),
            endAlpha, duration).SetTarget(target);
}

public static class CameraTweenExtensions
{
    /// <summary>
    /// Shares its target with the background colour tween below, so killing by this camera ends
    /// both.
    /// </summary>
    public static Tweener DOOrthoSize(this Camera target, float endValue, float duration)
        => Tween.To(target, static o => ((Camera)o).OrthographicSize, static (o, v) => ((Camera)o).OrthographicSize = v, endValue, duration);

    /// <summary>The background (clear) colour.</summary>
    public static Tweener DOColor(this Camera target, Color endValue, float duration)
        => Tween.To(target, static o => ((Camera)o).BackgroundColor, static (o, v) => ((Camera)o).BackgroundColor = v, endValue, duration);
}
