namespace PocketClinic.Engine;

public enum MinMaxCurveMode { Constant, Curve, TwoCurves, TwoConstants }

/// <summary>
/// A value given as a constant, a curve, or a range between two constants or two curves; a blend
/// factor (often random) picks the point between the two forms.
/// </summary>
public sealed class MinMaxCurve
{
    public MinMaxCurveMode mode;
    public float constant;
    public float constantMin;
    public float constantMax;
    /// <summary>Scales the curve forms.</summary>
    public float curveMultiplier = 1f;
    public Curve? curve;
    public Curve? curveMin;
    public Curve? curveMax;

    public MinMaxCurve() { }

    public MinMaxCurve(float constant) => this.constant = constant;

    public MinMaxCurve(float min, float max)
    {
        mode = MinMaxCurveMode.TwoConstants;
        constantMin = min;
        constantMax = max;
    }

    public MinMaxCurve(Curve curve, float multiplier = 1f)
    {
        mode = MinMaxCurveMode.Curve;
        this.curve = curve;
        curveMultiplier = multiplier;
    }

    public MinMaxCurve(Curve min, Curve max, float multiplier = 1f)
    {
        mode = MinMaxCurveMode.TwoCurves;
        curveMin = min;
        curveMax = max;
        curveMultiplier = multiplier;
    }

    /// <summary>The value at <paramref name="time"/>, <paramref name="lerpFactor"/> of the way from the lower form to the upper.</summary>
    public float Evaluate(float time, float lerpFactor)
    {
        switch (mode)
        {
            case MinMaxCurveMode.Curve:
                return (curve?.Evaluate(time) ?? 0f) * curveMultiplier;
            case MinMaxCurveMode.TwoCurves:
            {
                float lo = curveMin?.Evaluate(time) ?? 0f;
                float hi = curveMax?.Evaluate(time) ?? 0f;
                return (lo + (hi - lo) * lerpFactor) * curveMultiplier;
            }
            case MinMaxCurveMode.TwoConstants:
                return constantMin + (constantMax - constantMin) * lerpFactor;
            default:
                return constant;
        }
    }
}
