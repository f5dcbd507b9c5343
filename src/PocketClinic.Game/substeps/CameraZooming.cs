namespace PocketClinic.Game;

/// <summary>Zooms the level camera to a point of interest, optionally under a fade; completes when the zoom time is over.</summary>
public class CameraZooming : SubStep
{
    public float StartorthoSize;
    public float TargetorthoSize;
    public System.Numerics.Vector3 TargetPostion;
    public bool FadeImage = true;
    public bool ZoomBack = true;

    protected override void Start()
    {
        ThingsDoneStart();
        Invoke(nameof(Zoom), Delay);
    }

    public void Zoom()
    {
        GameManager.Instance?.camera_main?.ZoomingIn(TargetPostion, StartorthoSize, TargetorthoSize, TimeToComplete, ZoomBack);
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
