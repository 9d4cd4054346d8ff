/*
 * Shows by example what ObjectCopier must keep in a deep copy: private fields, nested objects,
 * collections, shared references and run-time types. Snapshot covers nesting and a field left out
 * of the copy; Move and CaptureMove are a base and a derived record, and Turn offers different
 * places to hold them. The tests copy a graph, compare values and references, then change the copy
 * to see that the source stays as it was.
 */
using Ludo.Game.Foundation;

namespace Ludo.Game.Tests.Foundation;

public class ObjectCopierTests
{
    public enum Seat { Red, Green, Yellow, Blue }

    [Serializable]
    public class PegSnapshot
    {
        public int pegId;
        public int position;
    }

    [Serializable]
    public class Snapshot
    {
        public Seat seat = Seat.Red;
        public List<PegSnapshot>? pegs;
        public List<int>? rolls;
        public PegSnapshot? lead;
        public PegSnapshot? sameAsLead;
        public Dictionary<string, int>? scores;
        public string Label { get; set; } = "";
        private int _secret;
        /// <summary>
        /// The initial 7, the source's 99 and the expected 0 all differ, so the test can tell a
        /// copied value and a run initialiser from a plain default.
        /// </summary>
        [NonSerialized] public int cache = 7;

        public int Secret => _secret;
        public void SetSecret(int v) => _secret = v;
    }

    [Serializable]
    public class Move
    {
        public int pegId;
    }

    [Serializable]
    public class CaptureMove : Move
    {
        public int victimPeer;
        public List<int>? victims;
        private int _bonus;
        public int Bonus { get => _bonus; set => _bonus = value; }
    }

    /// <summary>
    /// Members are declared as Move or object, but the test puts a CaptureMove in them, so the
    /// copier must go by the run-time type.
    /// </summary>
    [Serializable]
    public class Turn
    {
        public Move? first;
        public List<Move>? moves;
        public Move[]? byTile;
        public Dictionary<string, Move>? byName;
        public object? anything;
        public (int tile, Move? move) pair;
    }

    public class NotSerializable
    {
        public int value;
    }

    [Fact]
    public void A_copy_keeps_fields_nesting_enums_and_absent_versus_empty_lists()
    {
        // Held in three places of the source: the second list entry, lead and sameAsLead. The copy
        // must have one new object in all three.
        var lead = new PegSnapshot { pegId = 2, position = 17 };
        var source = new Snapshot
        {
            seat = Seat.Yellow,
            pegs = new() { new PegSnapshot { pegId = 1, position = -1 }, lead },
            rolls = new(),
            lead = lead,
            sameAsLead = lead,
            scores = new() { ["red"] = 3 },
            Label = "turn 4",
            cache = 99,
        };
        source.SetSecret(42);

        var copy = ObjectCopier.Clone(source);

        Assert.NotSame(source, copy);
        Assert.Equal(Seat.Yellow, copy.seat);
        Assert.Equal(new[] { (1, -1), (2, 17) }, copy.pegs!.Select(p => (p.pegId, p.position)));
        Assert.NotSame(source.pegs![0], copy.pegs![0]);
        Assert.NotNull(copy.rolls);
        Assert.Empty(copy.rolls!);
        Assert.Same(copy.lead, copy.sameAsLead); // one object stays one object
        Assert.Same(copy.lead, copy.pegs[1]);
        Assert.Equal(3, copy.scores!["red"]);
        Assert.Equal("turn 4", copy.Label);
        Assert.Equal(42, copy.Secret);
        Assert.Equal(0, copy.cache); // not serialised, so not copied

        // Lists never set must stay null, while the empty rolls above had to come back empty and
        // not null.
        var empty = ObjectCopier.Clone(new Snapshot());
        Assert.Null(empty.pegs);
        Assert.Null(empty.rolls);

        copy.pegs![0].position = 5;
        Assert.Equal(-1, source.pegs[0].position);
    }

    [Fact]
    public void Only_serialisable_types_are_copied_even_when_the_source_is_none()
    {
        // The type is judged before the value: null of this type throws, while null of a
        // serialisable type gives null further down.
        var e = Assert.Throws<ArgumentException>(() => ObjectCopier.Clone<NotSerializable>(null!));
        Assert.Equal("source", e.ParamName);
        // Only the start is compared, as ArgumentException adds the parameter name to its message.
        Assert.StartsWith("The type must be serializable.", e.Message);
        Assert.Throws<ArgumentException>(() => ObjectCopier.Clone(new NotSerializable()));

        Assert.Null(ObjectCopier.Clone<Snapshot>(null!));
        Assert.Equal(Seat.Blue, ObjectCopier.Clone(Seat.Blue));
        Assert.Equal(new[] { 1, 2 }, ObjectCopier.Clone(new[] { 1, 2 }));
    }

    [Fact]
    public void A_derived_record_is_copied_as_what_it_is_wherever_it_is_held()
    {
        static CaptureMove Capture() => new() { pegId = 3, victimPeer = 2, victims = new() { 1, 4 }, Bonus = 20 };
        static void IsFullCopy(CaptureMove source, Move? copy)
        {
            // IsType demands the exact type, so a copy cut down to a plain Move fails here.
            var c = Assert.IsType<CaptureMove>(copy);
            Assert.NotSame(source, c);
            Assert.Equal((3, 2, 20), (c.pegId, c.victimPeer, c.Bonus));
            Assert.Equal(new[] { 1, 4 }, c.victims);
            Assert.NotSame(source.victims, c.victims);
        }

        var alone = Capture();
        // The type argument is Move but the object is a CaptureMove; the copy must follow the
        // object.
        IsFullCopy(alone, ObjectCopier.Clone<Move>(alone));

        var held = Capture();
        // The same CaptureMove goes into six places, with plain Moves beside it in the list and
        // the array.
        var turn = new Turn
        {
            first = held,
            moves = new() { new Move { pegId = 1 }, held },
            byTile = new Move[] { held, new Move() },
            byName = new() { ["capture"] = held },
            anything = held,
            pair = (12, held),
        };
        var copy = ObjectCopier.Clone(turn);
        IsFullCopy(held, copy.first);
        Assert.IsType<Move>(copy.moves![0]);
        // One object stays one object, whatever holds it.
        Assert.All(new object?[] { copy.moves[1], copy.byTile![0], copy.byName!["capture"], copy.anything, copy.pair.move },
            m => Assert.Same(copy.first, m));
        Assert.Equal(12, copy.pair.tile);

        ((CaptureMove)copy.first!).victims!.Add(9);
        Assert.Equal(new[] { 1, 4 }, held.victims);
    }
}
