namespace Ludo.Game.Analytics;

/// <summary>Undo usage of a match; the turn of the first undo is kept once.</summary>
public class UndoUsedEventData
{
    private bool undoPresed;

    public int undohintcount { get; set; }
    public int totalundos { get; set; }
    public int turn_to_first_undo { get; private set; }

    public void SetFirstTimeUndoPressed(int turnNumber)
    {
        if (!undoPresed) turn_to_first_undo = turnNumber;
        undoPresed = true;
    }
}
