using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// A draggable: follows the pointer while held, glides back when released, and reacts to what its
/// collider first touches by that object's tag.
/// </summary>
public class DragItemHandler : Component, IPointerHandler, ICollisionHandler2D
{
    public const string TaskColliderTag = "TaskCollider";
    public const string LenseTag = "Lense";
    public const string RingTag = "Ring";

    public Vector2 startPos;
    public float startScale;
    public float endScale;
    public Vector3 screenPoint;
    public Vector3 offset;
    public int id;
    public GameManager? gameManager;
    public bool Scalefreez;

    protected override void OnEnable()
    {
        transform.localPosition = new Vector3(startPos.X, startPos.Y, 0f);
    }

    protected override void Start()
    {
        gameManager = GameManager.Instance;
    }

    bool Halted
    {
        get
        {
            var gm = gameManager ?? GameManager.Instance;
            return gm != null && gm.IsGamePlayHalted;
        }
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (Halted) return;
        if (!Scalefreez)
        {
            endScale = startScale + 0.15f;
            transform.Scale(endScale, 0.25f);
        }
        offset = transform.position - PointerWorld(e);
    }

    public void OnPointerDrag(PointerEvent e)
    {
        if (Halted) return;
        transform.position = PointerWorld(e) + offset;
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (!Scalefreez) transform.Scale(startScale, 0.25f);
        transform.MoveLocal(new Vector3(startPos.X, startPos.Y, 0f), 0.25f);
    }

    Vector3 PointerWorld(PointerEvent e)
    {
        var cam = Camera.main;
        var s = new Vector3(e.screenPosition.X, e.screenPosition.Y, screenPoint.Z);
        return cam != null ? cam.ScreenToWorldPoint(s) : new Vector3(e.worldPosition.X, e.worldPosition.Y, screenPoint.Z);
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        var touched = other.gameObject;
        switch (touched.tag)
        {
            case TaskColliderTag:
            {
                // a halted or ended level takes no trigger; the target stays for when play resumes
                if (Halted) break;
                var step = GameManager.Instance?.currentStep;
                if (step != null) step.ProceedToSubSteps();
                touched.SetActive(false);
                // the item can no longer be grabbed or touch anything until a step gives it a new collider
                DestroyImmediate(GetComponent<BoxCollider2D>());
                break;
            }
            case LenseTag:
            {
                if (Halted) break;
                var step = GameManager.Instance?.currentStep;
                var first = step != null && step._subSteps.Length > 0 ? step._subSteps[0] : null;
                var eye = first != null ? first.GetComponent<CheckEyeSight>() : null;
                if (eye != null) eye.PerformAction(id);
                else runtime.Log.Error($"'{name}' touched a lens slot, but the current step's first sub-step is not a CheckEyeSight");
                gameObject.SetActive(false);
                break;
            }
            case RingTag:
                touched.SetActive(false);
                break;
        }
    }

    public void OnTriggerExit2D(Collider2D other) { }

    public void SetInTrayScale()
    {
        transform.Scale(startScale, 0.25f);
    }

    /// <summary>
    /// Gives the tray item a fresh box collider so it can be grabbed and can touch a task target; like a
    /// freshly added collider in any 2D engine, it takes the size of the sprite on the same object.
    /// </summary>
    public BoxCollider2D AddTrayCollider()
    {
        var box = gameObject.AddComponent<BoxCollider2D>();
        var sr = GetComponent<SpriteRenderer>();
        if (sr != null && sr.sprite != null) box.size = sr.sprite.worldSize;
        return box;
    }
}
