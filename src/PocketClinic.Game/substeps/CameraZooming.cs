namespace PocketClinic.Game;

/// <summary>Zooms the level camera to a point of interest, optionally under a fade; completes when the zoom time is over.</summary>
public class CameraZooming : SubStep
{
    public float StartorthoSize;
    public float TargetorthoSize;
    public System.Numerics.Vector3 TargetPostion;
    public bool FadeImage = true;
    public bool ZoomBack = true;
    /// <summary>
    /// Glide from wherever the camera is back to its default framing over TimeToComplete, instead of
    /// jumping to StartorthoSize and the default position first (the sizes and target are not used).
    /// </summary>
    public bool ZoomOutToDefault;

    protected override void Start()
    {
        ThingsDoneStart();
        Invoke(nameof(Zoom), Delay);
    }

    public void Zoom()
    {
        var cam = GameManager.Instance?.camera_main;
        if (ZoomOutToDefault) cam?.ZoomOutOver(TimeToComplete);
        else cam?.ZoomingIn(TargetPostion, StartorthoSize, TargetorthoSize, TimeToComplete, ZoomBack);
        Invoke(nameof(SubStepCompleted), TimeToComplete);
        if (FadeImage) ShowFadeScreen();
    }

    public void ShowFadeScreen()
    {
        var ui = GameManager.Instance?.ui_manager;
        if (ui == null) return;
        ui.FadeTime = TimeToComplete;
        ui.ShowFadeForCameraZoom();
    }

    public override void SubStepCompleted()
    {
        base.SubStepCompleted();
        ReportToStep();
    }
}
