namespace Korvex.Rules;

/// <summary>
/// The board as plain values: every cell's kind and number, whose chip stands on it, and each player's
/// previous number. Cells are numbered row by row from the bottom left (x + y · width). Checked moves go
/// through <see cref="Place"/> and can be taken back with <see cref="Undo"/>, so a search can walk the board in place;
/// a board that only goes forward (the server's, one per match) takes them with <see cref="Commit"/>. A cell costs
/// three bytes: the server holds a board for every match under way.
/// </summary>
public sealed class BoardState
{
    public const int RunToWin = 5;
    private const sbyte Empty = -1;

    // Right, up, and the two diagonals: every line through a cell, each walked both ways.
    private static readonly (int X, int Y)[] LineSteps = [(1, 0), (0, 1), (1, 1), (1, -1)];

    private readonly TileType[] _kinds;
    private readonly sbyte[] _values;
    private readonly sbyte[] _owners;
    private readonly int[] _previous = new int[2];
    private readonly int[] _chips = new int[2];
    private Stack<(int Cell, int Previous)>? _history;

    /// <summary>A board of the given kinds and layout numbers (normalised here), cell by cell, with no chip on it.</summary>
    public BoardState(int width, int height, IReadOnlyList<TileType> kinds, IReadOnlyList<int> values)
    {
        if (width <= 0 || height <= 0 || kinds.Count != width * height || values.Count != width * height)
        {
            throw new ArgumentException("The kinds and numbers must cover every cell of the board.");
        }
        Width = width;
        Height = height;
        _kinds = [.. kinds];
        _values = new sbyte[kinds.Count];
        for (var i = 0; i < _values.Length; i++)
        {
            var value = MoveRule.NormalValue(_kinds[i], values[i]);
            if (value is < sbyte.MinValue or > sbyte.MaxValue)
            {
                throw new ArgumentException($"Tile number {values[i]} is out of range.");
            }
            _values[i] = (sbyte)value;
        }
        _owners = new sbyte[kinds.Count];
        Array.Fill(_owners, Empty);
    }

    private BoardState(BoardState other)
    {
        Width = other.Width;
        Height = other.Height;
        _kinds = other._kinds;
        _values = other._values;
        _owners = (sbyte[])other._owners.Clone();
        other._previous.CopyTo(_previous, 0);
        other._chips.CopyTo(_chips, 0);
    }

    /// <summary>A board from text rows, top row first: digits are numbered tiles, X blocked, Y wild.</summary>
    public static BoardState FromLayout(IReadOnlyList<string> rows)
    {
        var height = rows.Count;
        var width = height > 0 ? rows[0].Length : 0;
        var kinds = new TileType[width * height];
        var values = new int[width * height];
        for (var y = 0; y < height; y++)
        {
            var row = rows[height - 1 - y];
            if (row.Length != width)
            {
                throw new ArgumentException("Every row of the layout must be as long as the first.");
            }
            for (var x = 0; x < width; x++)
            {
                var c = row[x];
                kinds[y * width + x] = c switch { 'X' => TileType.Blocked, 'Y' => TileType.Wild, _ => TileType.Normal };
                values[y * width + x] = c is >= '0' and <= '9' ? c - '0' : 0;
            }
        }
        return new BoardState(width, height, kinds, values);
    }

    public int Width { get; }
    public int Height { get; }
    public int CellCount => _kinds.Length;

    /// <summary>Chips on the board, both players together.</summary>
    public int ChipCount => _chips[0] + _chips[1];

    public int Cell(int x, int y) => y * Width + x;

    public TileType KindAt(int cell) => _kinds[cell];

    /// <summary>The normalised number: blocked -1, wild 0.</summary>
    public int ValueAt(int cell) => _values[cell];

    public bool IsFree(int cell) => _owners[cell] == Empty;

    public Side? OwnerAt(int cell) => _owners[cell] == Empty ? null : (Side)_owners[cell];

    /// <summary>The number of the tile the player chose last (0 before the first chip and after a wild one).</summary>
    public int PreviousValue(Side side) => _previous[(int)side];

    public int ChipsOf(Side side) => _chips[(int)side];

    public BoardState Clone() => new(this);

    /// <summary>Whether the tile rules let the player put a chip on the cell now.</summary>
    public bool IsLegal(Side side, int cell) =>
        (uint)cell < (uint)_kinds.Length && MoveRule.Allows(_kinds[cell], _values[cell], !IsFree(cell), _previous[(int)side]);

    /// <summary>Whether the player may take any cell now.</summary>
    public bool HasLegalMove(Side side)
    {
        for (var cell = 0; cell < _kinds.Length; cell++)
        {
            if (IsLegal(side, cell))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Every cell the player may take now, in cell order.</summary>
    public void LegalMoves(Side side, List<int> into)
    {
        into.Clear();
        for (var cell = 0; cell < _kinds.Length; cell++)
        {
            if (IsLegal(side, cell))
            {
                into.Add(cell);
            }
        }
    }

    /// <summary>A checked move: the chip goes on the cell and the cell's number becomes the player's previous one.</summary>
    public void Place(Side side, int cell)
    {
        var previous = _previous[(int)side];
        Commit(side, cell);
        (_history ??= new()).Push((cell, previous));
    }

    /// <summary>As <see cref="Place"/>, for good: nothing is kept for <see cref="Undo"/>.</summary>
    public void Commit(Side side, int cell)
    {
        if (!IsLegal(side, cell))
        {
            throw new InvalidOperationException($"The tile rules do not allow cell {cell} now.");
        }
        _previous[(int)side] = _values[cell];
        Put(side, cell);
    }

    /// <summary>Takes back the latest <see cref="Place"/>.</summary>
    public void Undo()
    {
        if (_history is not { Count: > 0 } history)
        {
            throw new InvalidOperationException("No move to take back.");
        }
        var (cell, previous) = history.Pop();
        var side = _owners[cell];
        _owners[cell] = Empty;
        _chips[side]--;
        _previous[side] = previous;
    }

    /// <summary>A chip that is already on the board (taken over from a match, or a move not bound by the rules).</summary>
    public void Put(Side side, int cell)
    {
        if (!IsFree(cell))
        {
            throw new InvalidOperationException($"Cell {cell} is taken.");
        }
        _owners[cell] = (sbyte)side;
        _chips[(int)side]++;
    }

    /// <summary>Sets a player's previous number, for a board taken over from a match.</summary>
    public void SetPreviousValue(Side side, int value) => _previous[(int)side] = value;

    /// <summary>The longest run of the player's chips through the cell along one of the four lines, counting the cell as theirs.</summary>
    public int LongestRunThrough(Side side, int cell)
    {
        var best = 0;
        foreach (var step in LineSteps)
        {
            best = Math.Max(best, RunThrough(side, cell, step));
        }
        return best;
    }

    /// <summary>Whether a chip of the player on the cell stands in five of theirs in a row.</summary>
    public bool MakesFive(Side side, int cell) => LongestRunThrough(side, cell) >= RunToWin;

    /// <summary>Whether the player has five chips adjacent in a row, column or diagonal anywhere on the board.</summary>
    public bool HasFive(Side side) => RowOfFive(side).Count > 0;

    /// <summary>The cells of the first run of five or more of the player's chips on the board, or none.</summary>
    public IReadOnlyList<int> RowOfFive(Side side)
    {
        for (var cell = 0; cell < _owners.Length; cell++)
        {
            if (_owners[cell] != (sbyte)side)
            {
                continue;
            }
            foreach (var step in LineSteps)
            {
                // Runs are walked from their first cell only.
                if (RunThrough(side, cell, step) >= RunToWin && Count(side, cell, -step.X, -step.Y) == 0)
                {
                    var length = 1 + Count(side, cell, step.X, step.Y);
                    return [.. Enumerable.Range(0, length).Select(i => cell + i * (step.Y * Width + step.X))];
                }
            }
        }
        return [];
    }

    /// <summary>The run through the cell along one line: the cell plus the player's chips next to it both ways.</summary>
    public int RunThrough(Side side, int cell, (int X, int Y) step) =>
        1 + Count(side, cell, step.X, step.Y) + Count(side, cell, -step.X, -step.Y);

    private int Count(Side side, int cell, int dx, int dy)
    {
        var x = cell % Width + dx;
        var y = cell / Width + dy;
        var count = 0;
        while (x >= 0 && x < Width && y >= 0 && y < Height && _owners[y * Width + x] == (sbyte)side)
        {
            count++;
            x += dx;
            y += dy;
        }
        return count;
    }

    /// <summary>The four line directions, each walked one way.</summary>
    public static ReadOnlySpan<(int X, int Y)> Lines => LineSteps;
}
