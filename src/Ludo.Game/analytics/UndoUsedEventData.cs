namespace Ludo.Game.Analytics;

/// <summary>Undo usage of a match; the turn of the first undo is kept once.</summary>
public class UndoUsedEventData
{
    private bool _firstUndoSet;

    public int totalundos { get; set; }
    public int undohintcount { get; set; }
    public int turn_to_first_undo { get; private set; }

    public void SetFirstTimeUndoPressed(int turn)
    {
        if (_firstUndoSet) return;
        _firstUndoSet = true;
        turn_to_first_undo = turn;
    }
}
