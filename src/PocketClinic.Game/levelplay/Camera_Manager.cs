using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>Animates the gameplay camera: a zoom toward a point, with an optional cut back to rest.</summary>
public class Camera_Manager : Component
{
    public Camera? cam;
    public Vector3 defaultPos;
    public float defaultOrthoSize;
    public float time;

    Action? resetCached;
    Action ResetCallback => resetCached ??= ResetCamPostionOrtho;

    public void ZoomingIn(Vector3 Position, float start, float end, float dura, bool ZoomBack)
    {
        if (dura > 0f) time = dura;
        if (cam == null) return;
        cam.orthographicSize = start;
        // a zero-length move: the jump lands at the tweens' next step, before the zoom's move captures it
        cam.transform.MoveLocal(defaultPos, 0f);
        var size = cam.OrthoSize(end, time);
        var move = cam.transform.MoveLocal(Position, time);
        if (ZoomBack)
        {
            size.OnComplete(ResetCallback);
            move.OnComplete(ResetCallback);
        }
    }

    /// <summary>Zooms back to rest from the current framing; a positive duration replaces the stored one.</summary>
    public void ZoomOutOver(float dura)
    {
        if (dura > 0f) time = dura;
        ZoomingOut();
    }

    public void ZoomingOut()
    {
        if (cam == null) return;
        cam.OrthoSize(defaultOrthoSize, time).OnComplete(ResetCallback);
        cam.transform.MoveLocal(defaultPos, time).OnComplete(ResetCallback);
    }

    public void ResetCamPostionOrtho()
    {
        if (cam == null) return;
        cam.orthographicSize = defaultOrthoSize;
        cam.transform.position = defaultPos;
    }
}
