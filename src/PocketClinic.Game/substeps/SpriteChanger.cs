/*
 * Adds up frame time and shows the next sprite once timeDelay is reached, at most one per frame,
 * wrapping round at the end of the sheet.
 */
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>Loops a sprite sheet on one renderer while its object is active; completes nothing.</summary>
public class SpriteChanger : Component
{
    public SpriteRenderer? spriteRenderer;
    public List<Sprite?> spriteSheet = new();
    public float timeDelay;
    public float time;
    public int index;
    public int totalSprites;

    protected override void Start()
    {
        time = 0f;
        totalSprites = spriteSheet.Count;
    }

    protected override void Update()
    {
        time += Time.deltaTime;
        if (time < timeDelay) return;
        time = 0f;
        if (totalSprites == 0) return;
        // index can be set from outside, so it is brought back into range before use; three
        // sprites then give 0, 1, 2, 0.
        if (index >= totalSprites) index = 0;
        if (spriteRenderer != null) spriteRenderer.sprite = spriteSheet[index];
        index = index + 1 >= totalSprites ? 0 : index + 1;
    }
}
