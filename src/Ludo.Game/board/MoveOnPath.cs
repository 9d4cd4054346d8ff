using Ludo.Engine;

namespace Ludo.Game.Board;

/// <summary>A backdrop object that travels its route point by point, 80 seconds a leg, and starts over.</summary>
public class MoveOnPath : Behaviour
{
    public List<Transform> movePath = new();

    /// <summary>The route's points are this object's children (art data cannot list them).</summary>
    public Transform? pointsRoot;

    public int counter;

    protected override void Awake()
    {
        if (movePath.Count == 0 && pointsRoot != null) movePath.AddRange(pointsRoot.Children);
    }

    protected override void Start() => Move();

    public void Move()
    {
        if (movePath.Count == 0) return;
        if (counter == 0)
        {
            transform.position = movePath[0].position;
            counter = 1;
        }
        if (counter >= movePath.Count) counter = 0;
        Tween.Move(gameObject, movePath[counter].position, 80f).SetOnComplete(() =>
        {
            counter++;
            if (counter >= movePath.Count) counter = 0;
            Move();
        });
    }

    public void Stop()
    {
        Tween.Cancel(gameObject);
        if (movePath.Count > 0) transform.position = movePath[0].position;
    }
}
