using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// How the autoplayer finds its way: it remembers the tiles it has had on screen (land or water, and
/// whether a tree, rock or crate stands on them), plans a path over that memory on the tile grid, and
/// heads for the farthest point of the path it can run to in a straight line without scraping a wall.
/// Tiles it has never seen count as open ground, as a person walking toward an arrow would assume.
/// All buffers are made when a level is loaded; planning and steering allocate nothing.
/// </summary>
public sealed class ArenaNavigator
{
    private const float CELL = SurvialMap.CELL_SIZE;
    private const float HALF = CELL / 2f;
    /// <summary>Walls stand on the land side of a tile's edge; this much of a tile next to water is wall.</summary>
    private const float WALL_DEPTH = 0.55f;
    private const float REPLAN_TIME = 0.25f;
    private const int LOOK_AHEAD = 8;
    private const float SAMPLE_STEP = 0.5f;
    private const int STRAIGHT = 10, DIAGONAL = 14;

    private MapData? _data;
    private int _rows, _cols;
    private bool[] _land = [];
    private bool[] _seen = [];
    private SurvialLand?[] _tiles = [];
    private int _unseen;

    // A* buffers.
    private int[] _cost = [];
    private int[] _from = [];
    private int[] _heap = [];
    private int[] _heapKey = [];
    private int[] _stamp = [];
    private bool[] _closed = [];
    private int _search;
    private int _heapCount;

    private int[] _path = [];
    private int _pathLength;
    private int _pathStart = -1, _pathGoal = -1;
    private float _sinceReplan;
    private bool _seenChanged;

    /// <summary>Cells of the current path, from the player's cell to the goal's (for tests).</summary>
    public ReadOnlySpan<int> Path => _path.AsSpan(0, _pathLength);
    public int Rows => _rows;
    public int Columns => _cols;

    /// <summary>Starts over when the arena holds a new level: nothing seen yet.</summary>
    public void Follow(SurvialMap map)
    {
        var data = map.mapData;
        if (ReferenceEquals(data, _data) || data == null) return;
        _data = data;
        _rows = data.platform.Length;
        _cols = data.Columns;
        int n = _rows * _cols;
        _land = new bool[n];
        _seen = new bool[n];
        _tiles = new SurvialLand?[n];
        _cost = new int[n];
        _from = new int[n];
        _heap = new int[n * 8 + 8];
        _heapKey = new int[n * 8 + 8];
        _stamp = new int[n];
        _closed = new bool[n];
        _path = new int[n];
        _pathLength = 0;
        _pathStart = _pathGoal = -1;
        _unseen = n;
        for (int r = 0; r < _rows; r++)
            for (int c = 0; c < _cols; c++)
            {
                int k = data.platform[r][c];
                _land[r * _cols + c] = k >= 1 && k <= SurvialLand.LAND_NUM;
            }
        var t = map.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var land = t.GetChild(i).gameObject.GetComponent<SurvialLand>();
            if (land == null) continue;
            var p = land.transform.position;
            int r = (int)MathF.Round(p.X / CELL), c = (int)MathF.Round(p.Z / CELL);
            if (r >= 0 && r < _rows && c >= 0 && c < _cols) _tiles[r * _cols + c] = land;
        }
    }

    /// <summary>Remembers every tile whose centre is on screen now; without a camera, those near the player.</summary>
    public void Look(Camera? camera, Vector3 player)
    {
        if (_unseen == 0) return;
        for (int r = 0; r < _rows; r++)
            for (int c = 0; c < _cols; c++)
            {
                int i = r * _cols + c;
                if (_seen[i]) continue;
                var centre = new Vector3(r * CELL, 0, c * CELL);
                bool visible;
                if (camera != null)
                {
                    var v = camera.WorldToViewportPoint(centre);
                    visible = v.Z > 0 && v.X >= 0 && v.X <= 1 && v.Y >= 0 && v.Y <= 1;
                }
                else visible = Vector3.DistanceSquared(centre, new Vector3(player.X, 0, player.Z)) < 12f * 12f;
                if (!visible) continue;
                _seen[i] = true;
                _unseen--;
                _seenChanged = true;
            }
    }

    /// <summary>Marks every tile seen (a test's arena, or a player who knows the level).</summary>
    public void SeeAll()
    {
        Array.Fill(_seen, true);
        _unseen = 0;
        _seenChanged = true;
    }

    public bool Seen(int row, int column) => row >= 0 && row < _rows && column >= 0 && column < _cols && _seen[row * _cols + column];

    /// <summary>
    /// The way to run from <paramref name="from"/> toward <paramref name="goal"/> for a character of the
    /// given radius; false when no path is known (the caller then heads straight for the goal).
    /// </summary>
    public bool Steer(Vector3 from, Vector3 goal, float radius, float dt, out Vector3 direction)
    {
        direction = default;
        if (_data == null || _rows == 0) return false;
        int start = CellAt(from), end = CellAt(goal);
        if (start < 0 || end < 0) return false;
        _sinceReplan += dt;
        if (start != _pathStart || end != _pathGoal || _seenChanged || _sinceReplan >= REPLAN_TIME)
        {
            _sinceReplan = 0;
            _seenChanged = false;
            _pathStart = start;
            _pathGoal = end;
            if (!Plan(start, end)) _pathLength = 0;
        }
        if (_pathLength == 0) return false;

        // The farthest point of the path in plain sight, up to a few tiles ahead.
        var aim = _pathLength > 1 ? Centre(_path[1]) : goal;
        int last = Math.Min(_pathLength - 1, LOOK_AHEAD);
        for (int k = last; k >= 1; k--)
        {
            var p = k == _pathLength - 1 ? goal : Centre(_path[k]);
            if (ClearLine(from, p, radius)) { aim = p; break; }
        }
        if (_pathLength == 1) aim = goal;
        direction = new Vector3(aim.X - from.X, 0, aim.Z - from.Z);
        if (direction.LengthSquared() < 1e-6f) direction = new Vector3(goal.X - from.X, 0, goal.Z - from.Z);
        return direction.LengthSquared() > 1e-6f;
    }

    /// <summary>The cell under a world point, or -1 outside the grid.</summary>
    public int CellAt(Vector3 p)
    {
        int r = (int)MathF.Round(p.X / CELL), c = (int)MathF.Round(p.Z / CELL);
        return r >= 0 && r < _rows && c >= 0 && c < _cols ? r * _cols + c : -1;
    }

    private Vector3 Centre(int cell) => new(cell / _cols * CELL, 0, cell % _cols * CELL);

    /// <summary>Whether a character may walk on a cell, as far as the player knows.</summary>
    private bool Open(int r, int c)
    {
        if (r < 0 || r >= _rows || c < 0 || c >= _cols) return false;
        int i = r * _cols + c;
        if (!_seen[i]) return true;
        return _land[i] && !Blocked(_tiles[i]);
    }

    /// <summary>A tree, a rock or an unbroken crate in the middle of the tile leaves no way through it.</summary>
    private static bool Blocked(SurvialLand? tile)
    {
        var decor = tile?.landDecor;
        if (decor == null) return false;
        var decos = decor.decos;
        for (int i = 0; i < decos.Count; i++)
        {
            var d = decos[i];
            if (!d.activeSelf) continue;
            if (d.CompareTag(Tags.WALL)) return true;
            if (d.CompareTag(Tags.OBSTACLE))
            {
                var o = d.GetComponent<SurvialObstacle>();
                if (o == null || !o.broken) return true;
            }
        }
        return false;
    }

    /// <summary>A world point where a character's edge may be: on open ground and clear of the walls along closed neighbours.</summary>
    private bool PointClear(float x, float z)
    {
        int r = (int)MathF.Round(x / CELL), c = (int)MathF.Round(z / CELL);
        if (!Open(r, c)) return false;
        float lx = x - r * CELL, lz = z - c * CELL;
        float edge = HALF - WALL_DEPTH;
        int dr = lx > edge ? 1 : lx < -edge ? -1 : 0;
        int dc = lz > edge ? 1 : lz < -edge ? -1 : 0;
        if (dr != 0 && !Open(r + dr, c)) return false;
        if (dc != 0 && !Open(r, c + dc)) return false;
        if (dr != 0 && dc != 0 && !Open(r + dr, c + dc)) return false;
        return true;
    }

    /// <summary>A straight run from a to b, the character's width wide, touches nothing closed.</summary>
    private bool ClearLine(Vector3 a, Vector3 b, float radius)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        float len = MathF.Sqrt(dx * dx + dz * dz);
        if (len < 1e-4f) return true;
        float nx = -dz / len * radius, nz = dx / len * radius;
        int steps = (int)MathF.Ceiling(len / SAMPLE_STEP);
        for (int s = 0; s <= steps; s++)
        {
            float t = (float)s / steps;
            float x = a.X + dx * t, z = a.Z + dz * t;
            if (!PointClear(x, z) || !PointClear(x + nx, z + nz) || !PointClear(x - nx, z - nz)) return false;
        }
        return true;
    }

    /// <summary>A* over the tile grid, diagonal steps only where both tiles beside them are open.</summary>
    private bool Plan(int start, int goal)
    {
        _search++;
        _heapCount = 0;
        int gr = goal / _cols, gc = goal % _cols;
        Touch(start, 0, -1);
        Push(start, Heuristic(start, gr, gc));
        while (_heapCount > 0)
        {
            int cur = Pop();
            if (_closed[cur]) continue;
            _closed[cur] = true;
            if (cur == goal) return Trace(start, goal);
            int r = cur / _cols, c = cur % _cols;
            for (int dr = -1; dr <= 1; dr++)
                for (int dc = -1; dc <= 1; dc++)
                {
                    if (dr == 0 && dc == 0) continue;
                    int nr = r + dr, nc = c + dc;
                    int next = nr * _cols + nc;
                    // The goal's own tile may hold a crate or the bot's tree; it is where the goal is.
                    bool open = next == goal ? nr >= 0 && nr < _rows && nc >= 0 && nc < _cols && (!_seen[next] || _land[next]) : Open(nr, nc);
                    if (!open) continue;
                    bool diagonal = dr != 0 && dc != 0;
                    if (diagonal && (!Open(r + dr, c) || !Open(r, c + dc))) continue;
                    int cost = _cost[cur] + (diagonal ? DIAGONAL : STRAIGHT);
                    if (_stamp[next] == _search && (_closed[next] || _cost[next] <= cost)) continue;
                    Touch(next, cost, cur);
                    Push(next, cost + Heuristic(next, gr, gc));
                }
        }
        return false;
    }

    private void Touch(int cell, int cost, int from)
    {
        if (_stamp[cell] != _search)
        {
            _stamp[cell] = _search;
            _closed[cell] = false;
        }
        _cost[cell] = cost;
        _from[cell] = from;
    }

    private int Heuristic(int cell, int gr, int gc)
    {
        int dr = Math.Abs(cell / _cols - gr), dc = Math.Abs(cell % _cols - gc);
        return STRAIGHT * Math.Max(dr, dc) + (DIAGONAL - STRAIGHT) * Math.Min(dr, dc);
    }

    private bool Trace(int start, int goal)
    {
        int n = 0;
        for (int c = goal; c != -1; c = _from[c])
        {
            if (n == _path.Length) return false;
            _path[n++] = c;
            if (c == start) break;
        }
        Array.Reverse(_path, 0, n);
        _pathLength = n;
        return n > 0;
    }

    private void Push(int cell, int key)
    {
        if (_heapCount == _heap.Length) return;
        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) / 2;
            if (_heapKey[parent] <= key) break;
            _heap[i] = _heap[parent];
            _heapKey[i] = _heapKey[parent];
            i = parent;
        }
        _heap[i] = cell;
        _heapKey[i] = key;
    }

    private int Pop()
    {
        int top = _heap[0];
        int cell = _heap[--_heapCount], key = _heapKey[_heapCount];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= _heapCount) break;
            if (child + 1 < _heapCount && _heapKey[child + 1] < _heapKey[child]) child++;
            if (_heapKey[child] >= key) break;
            _heap[i] = _heap[child];
            _heapKey[i] = _heapKey[child];
            i = child;
        }
        if (_heapCount > 0)
        {
            _heap[i] = cell;
            _heapKey[i] = key;
        }
        return top;
    }
}
