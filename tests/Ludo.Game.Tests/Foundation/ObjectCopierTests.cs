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
        [NonSerialized] public int cache = 7;

        public int Secret => _secret;
        public void SetSecret(int v) => _secret = v;
    }

    public class NotSerializable
    {
        public int value;
    }

    [Fact]
    public void A_copy_keeps_fields_nesting_enums_and_absent_versus_empty_lists()
    {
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

        var empty = ObjectCopier.Clone(new Snapshot());
        Assert.Null(empty.pegs);
        Assert.Null(empty.rolls);

        copy.pegs![0].position = 5;
        Assert.Equal(-1, source.pegs[0].position);
    }

    [Fact]
    public void Only_serialisable_types_are_copied_even_when_the_source_is_none()
    {
        var e = Assert.Throws<ArgumentException>(() => ObjectCopier.Clone<NotSerializable>(null!));
        Assert.Equal("source", e.ParamName);
        Assert.StartsWith("The type must be serializable.", e.Message);
        Assert.Throws<ArgumentException>(() => ObjectCopier.Clone(new NotSerializable()));

        Assert.Null(ObjectCopier.Clone<Snapshot>(null!));
        Assert.Equal(Seat.Blue, ObjectCopier.Clone(Seat.Blue));
        Assert.Equal(new[] { 1, 2 }, ObjectCopier.Clone(new[] { 1, 2 }));
    }
}
