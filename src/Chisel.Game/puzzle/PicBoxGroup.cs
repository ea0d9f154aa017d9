namespace Game.Scripts;

/// <summary>
/// One selectable row or column of blocks: a whole plane of the grid (empty cells are null
/// entries). Two groups are equal when they hold the same member array and are of the same kind;
/// <see cref="IDComparer"/> compares ids instead.
/// </summary>
public readonly struct PicBoxGroup : IEquatable<PicBoxGroup>
{
    private readonly PicBox?[] _picBoxes;
    private readonly bool _isRow;
    private readonly int _id;

    /// <summary>Compares groups by id alone.</summary>
    public static IDEqualityComparer IDComparer { get; } = new();

    /// <summary>Makes the group and appends it to the <see cref="PicBox.Groups"/> of every block in it.</summary>
    public PicBoxGroup(PicBox?[] blocks, bool isRow, int id)
    {
        _picBoxes = blocks;
        _isRow = isRow;
        _id = id;
        foreach (var b in blocks)
            if (b is not null) b.Groups.Add(this);
    }

    public PicBox?[] PicBoxes => _picBoxes ?? Array.Empty<PicBox?>();
    /// <summary>Number of slots, empty ones included.</summary>
    public int Count => PicBoxes.Length;
    public bool IsRow => _isRow;
    public bool IsCol => !_isRow;
    public int ID => _id;

    /// <summary>Highlights or un-highlights every member that is present, active and not broken.</summary>
    public void Select(bool select, bool loop, bool excludeBelongToObject, bool forcePaint)
    {
        foreach (var b in PicBoxes)
        {
            if (b is null || !b || !b.gameObject.activeInHierarchy || b.IsBroken) continue;
            b.Select(select, loop, excludeBelongToObject, forcePaint);
        }
    }

    /// <summary>Whether the block is one of the members (identity).</summary>
    public bool Contains(PicBox picBox)
    {
        foreach (var b in PicBoxes)
            if (ReferenceEquals(b, picBox)) return true;
        return false;
    }

    public bool Equals(PicBoxGroup other) => ReferenceEquals(_picBoxes, other._picBoxes) && _isRow == other._isRow;
    public override bool Equals(object? obj) => obj is PicBoxGroup g && Equals(g);
    public override int GetHashCode() => HashCode.Combine(_picBoxes is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(_picBoxes), _isRow);
    public static bool operator ==(PicBoxGroup a, PicBoxGroup b) => a.Equals(b);
    public static bool operator !=(PicBoxGroup a, PicBoxGroup b) => !a.Equals(b);
    public override string ToString() => $"{(_isRow ? "Row" : "Column")} {_id} ({Count} slots)";

    /// <summary>Groups are equal when their ids are.</summary>
    public sealed class IDEqualityComparer : IEqualityComparer<PicBoxGroup>
    {
        public bool Equals(PicBoxGroup a, PicBoxGroup b) => a._id == b._id;
        public int GetHashCode(PicBoxGroup g) => g._id;
    }
}
