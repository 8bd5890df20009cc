using System.Numerics;

namespace Funfair.Engine;

/// <summary>
/// A component whose values clips can drive by property name, so the animator needs to know
/// nothing about UI types. UI components implement it: a control group takes
/// <see cref="AnimatedProperty.Alpha"/>, a graphic takes <see cref="AnimatedProperty.Color"/> and
/// <see cref="AnimatedProperty.Alpha"/>, a rect transform takes <see cref="AnimatedProperty.AnchoredPosition"/>
/// (x, y of the vector). A track asks <see cref="HasAnimatedProperty"/> once, when an animator first
/// enters the clip; afterwards it only calls the setter, every frame, so setters must not allocate.
/// </summary>
public interface IAnimatable
{
    bool HasAnimatedProperty(string property);
    void SetAnimatedFloat(string property, float value) { }
    void SetAnimatedColor(string property, Color value) { }
    void SetAnimatedVector(string property, Vector3 value) { }
}

/// <summary>Property names the built-in tracks use.</summary>
public static class AnimatedProperty
{
    public const string Alpha = "Alpha";
    public const string Color = "Color";
    public const string AnchoredPosition = "AnchoredPosition";
    public const string LocalScale = "LocalScale";
}
