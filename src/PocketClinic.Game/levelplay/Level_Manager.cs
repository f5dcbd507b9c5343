/*
 * Holds a level's data and sets its first step going. Start passes the description and the patient
 * and effect ids to the UI; StartLevel activates task1, after which the Step components lead from
 * one to the next by themselves. Steps call back here for face and eye changes, which go on to
 * characterManager and do nothing when it is null.
 */
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>The root of every level template: the level's own data, and the start of its first step.</summary>
public class Level_Manager : Component
{
    public string tasksDescription = "";
    public string[] CompleteTaskList = Array.Empty<string>();
    public float timeToComplete;
    public int coinsReward;
    public GameManager? gameManager;
    public SceneObject? task1;
    public Vector3 targetPosition;
    public float starting_OrthoSize;
    public Character_Manager? characterManager;
    public int patient_Id;
    public int effect_Id;
    public int totalTask;

    protected override void Start()
    {
        gameManager = GameManager.Instance;
        gameManager?.ui_manager?.SetLevelStartDescription(tasksDescription, patient_Id, effect_Id);
    }

    public void StartLevel()
    {
        if (task1 == null) runtime.Log.Error($"Level_Manager '{name}': task1 is not set; the level has no first step");
        else task1.SetActive(true);
        var gm = GameManager.Instance;
        // The bar needs the number of ticks the chain will make, which LevelContentRules compares
        // with this value.
        if (gm != null && gm.TickBar != null) gm.TickBar.totalTask = totalTask;
    }

    public void ChangeCharacterExpressions(FaceStatus faceExpression) => characterManager?.ChangeFaceExpression(faceExpression);

    public void LevelComp_Expression() { }

    public void StartEyeBlink() => characterManager?.StartBlinking();

    public void StopEyeBlink() => characterManager?.CloseEyes();

    /// <summary>Design-time command: counts the steps among the root's children (adds, does not reset).</summary>
    public void SetStepCount()
    {
        // Only direct children count, and strip items are left out. From 0 with 5 steps, a second
        // run gives 10.
        var kids = gameObject.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].GetComponent<Step>() != null) totalTask++;
    }
}
