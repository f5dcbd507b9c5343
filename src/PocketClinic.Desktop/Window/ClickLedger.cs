namespace PocketClinic.Desktop.Window;

/// <summary>
/// Finds the clicks the window's own input missed. Raylib keeps only the button's state at the end
/// of each frame, so a press and release that arrive together (a trackpad tap, an instant synthetic
/// click) never show. A second source that sees every press (the X server's raw button events) is
/// matched against the presses the window did see; a raw click left unmatched for a couple of frames
/// was missed and is handed out to be delivered. The two sources run on their own connections, so
/// either may report a press a frame before the other.
/// </summary>
public sealed class ClickLedger
{
    /// <summary>Frames a raw click waits for the window to report it before it counts as missed.</summary>
    public const int Patience = 2;
    /// <summary>Frames a window press waits for its raw twin before it is forgotten.</summary>
    public const int CreditFrames = 10;

    // raw presses the window has not reported yet: the frame each was seen, and whether released
    readonly int[] owedFrame = new int[16];
    readonly bool[] owedReleased = new bool[16];
    int owedCount;
    // window presses with no raw twin yet, by the frame they came
    readonly int[] creditFrame = new int[16];
    int creditCount;
    int frame;

    /// <summary>
    /// One frame: how many raw presses and releases came (in that order per click), whether the
    /// window reported a press. Returns how many missed clicks to deliver now.
    /// </summary>
    public int Frame(int rawPresses, int rawReleases, bool windowPressed)
    {
        frame++;
        DropOldCredit();
        if (windowPressed)
        {
            if (owedCount > 0) RemoveOwed(0);
            else if (creditCount < creditFrame.Length) creditFrame[creditCount++] = frame;
        }
        for (int i = 0; i < rawPresses; i++)
        {
            if (creditCount > 0) { RemoveCredit(0); continue; }
            if (owedCount == owedFrame.Length) RemoveOwed(0); // a flood: the oldest is given up
            owedFrame[owedCount] = frame;
            owedReleased[owedCount] = false;
            owedCount++;
        }
        // releases close the oldest open raw presses; a release of a press the window saw has none
        for (int i = 0, k = 0; i < rawReleases && k < owedCount; k++)
        {
            if (owedReleased[k]) continue;
            owedReleased[k] = true;
            i++;
        }
        int missed = 0;
        while (owedCount > 0 && owedReleased[0] && frame - owedFrame[0] >= Patience)
        {
            RemoveOwed(0);
            missed++;
        }
        return missed;
    }

    /// <summary>Forgets everything (the window lost focus: the sources no longer agree on what they see).</summary>
    public void Clear()
    {
        owedCount = 0;
        creditCount = 0;
    }

    void DropOldCredit()
    {
        while (creditCount > 0 && frame - creditFrame[0] > CreditFrames) RemoveCredit(0);
    }

    void RemoveOwed(int index)
    {
        for (int i = index; i < owedCount - 1; i++)
        {
            owedFrame[i] = owedFrame[i + 1];
            owedReleased[i] = owedReleased[i + 1];
        }
        owedCount--;
    }

    void RemoveCredit(int index)
    {
        for (int i = index; i < creditCount - 1; i++) creditFrame[i] = creditFrame[i + 1];
        creditCount--;
    }
}
