/*
 * Start launches a coroutine that runs t up to 1 and back down to 0, placing the object once per
 * frame from the curve's value at t.
 */
using System.Collections;
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>Moves an object to and fro between two points forever along a designer curve; completes nothing.</summary>
public class Test_Lerping : Component
{
    public MinMaxCurve Curve = new();
    public Transform? StartPoint;
    public Transform? EndPoint;
    public Transform? targetObj;
    public float LerpSpeed;

    protected override void Start()
    {
        StartCoroutine(Travel());
    }

    IEnumerator Travel()
    {
        // Checked once, before the loop; the null-forgiving marks in Place rely on it.
        if (targetObj == null || StartPoint == null || EndPoint == null) yield break;
        targetObj.rotation = Quaternion.Identity;
        while (true)
        {
            float t = 0f;
            // Drawn once per leg, so the curve is read with the same r all the way across.
            float r = (float)runtime.Random.NextDouble();
            while (t < 1f)
            {
                Place(t, r);
                // LerpSpeed is legs per second: 0.5 makes one crossing take 2 s.
                t += Time.deltaTime * LerpSpeed;
                yield return null;
            }
            r = (float)runtime.Random.NextDouble();
            while (t > 0f)
            {
                Place(t, r);
                t -= Time.deltaTime * LerpSpeed;
                yield return null;
            }
        }
    }

    void Place(float t, float r)
    {
        // t can pass 1 slightly before the way back begins, and the curve may leave the range too;
        // the clamp keeps the object between the points.
        float f = Math.Clamp(Curve.Evaluate(t, r), 0f, 1f);
        targetObj!.position = Vector3.Lerp(StartPoint!.position, EndPoint!.position, f);
    }
}
