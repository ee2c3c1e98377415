using System.Numerics;
using Rushline.Game.Levels;

namespace Rushline.Balance.Players;

/// <summary>
/// The ground of a level as a person reads it at a glance: where a route can go, a unit clear of
/// every edge, and the way round a gap or a hole to a point beyond it. Made once per level from the
/// level's own ground test, on a half-unit grid over the stage.
/// </summary>
internal sealed class GroundMap
{
    private const float Cell = 0.5f;

    // Cells kept this far inside the ground for a route (in cells: a unit).
    private const int Margin = 2;

    private static readonly (int X, int Z)[] Neighbours = [(1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1)];

    private readonly float _x0;
    private readonly float _z0;
    private readonly int _w;
    private readonly int _d;
    private readonly bool[] _inner;
    private readonly int[] _from;
    private readonly Queue<int> _open = new();

    public GroundMap(Level level)
    {
        var b = level.StageBounds;
        _x0 = b.Center.X - b.Extents.X - Cell;
        _z0 = b.Center.Z - b.Extents.Z - Cell;
        _w = (int)MathF.Ceiling(2f * (b.Extents.X + Cell) / Cell) + 1;
        _d = (int)MathF.Ceiling(2f * (b.Extents.Z + Cell) / Cell) + 1;
        var ground = new bool[_w * _d];
        for (int z = 0; z < _d; z++)
        {
            for (int x = 0; x < _w; x++)
            {
                ground[z * _w + x] = level.IsOnGround(Centre(x, z));
            }
        }

        _inner = new bool[_w * _d];
        for (int z = 0; z < _d; z++)
        {
            for (int x = 0; x < _w; x++)
            {
                bool clear = true;
                for (int dz = -Margin; dz <= Margin && clear; dz++)
                {
                    for (int dx = -Margin; dx <= Margin && clear; dx++)
                    {
                        int nx = x + dx, nz = z + dz;
                        clear = nx >= 0 && nz >= 0 && nx < _w && nz < _d && ground[nz * _w + nx];
                    }
                }

                _inner[z * _w + x] = clear;
            }
        }

        _from = new int[_w * _d];
    }

    /// <summary>
    /// The bends of a route from <paramref name="start"/> to <paramref name="goal"/> that keeps a unit
    /// inside the ground, the goal last; empty when no such route reaches near the goal.
    /// </summary>
    public List<Vector3> Route(Vector3 start, Vector3 goal)
    {
        var bends = new List<Vector3>();
        int s = Nearest(start), g = Nearest(goal);
        if (s < 0 || g < 0)
        {
            return bends;
        }

        Array.Fill(_from, -1);
        _from[s] = s;
        _open.Clear();
        _open.Enqueue(s);
        while (_open.Count > 0 && _from[g] < 0)
        {
            int c = _open.Dequeue();
            int cx = c % _w, cz = c / _w;
            foreach (var (dx, dz) in Neighbours)
            {
                int nx = cx + dx, nz = cz + dz;
                int n = nz * _w + nx;
                if (nx < 0 || nz < 0 || nx >= _w || nz >= _d || _from[n] >= 0 || !_inner[n])
                {
                    continue;
                }

                _from[n] = c;
                _open.Enqueue(n);
            }
        }

        if (_from[g] < 0)
        {
            return bends;
        }

        var cells = new List<int>();
        for (int c = g; c != s; c = _from[c])
        {
            cells.Add(c);
        }

        cells.Reverse();

        // Keep only the bends a hand needs: each as far along as the straight line from the last still allows.
        var at = start;
        int i = 0;
        while (i < cells.Count)
        {
            int reach = i;
            for (int j = cells.Count - 1; j > i; j--)
            {
                if (Clear(at, Centre(cells[j])))
                {
                    reach = j;
                    break;
                }
            }

            at = Centre(cells[reach]);
            if (reach == cells.Count - 1)
            {
                break;
            }

            bends.Add(at);
            i = reach + 1;
        }

        bends.Add(goal);
        return bends;
    }

    private bool Clear(Vector3 a, Vector3 b)
    {
        int n = Math.Max(1, (int)(Vector3.Distance(a, b) / (Cell * 0.5f)));
        for (int k = 1; k <= n; k++)
        {
            if (!InnerAt(Vector3.Lerp(a, b, (float)k / n)))
            {
                return false;
            }
        }

        return true;
    }

    private bool InnerAt(Vector3 p)
    {
        int x = (int)MathF.Round((p.X - _x0) / Cell), z = (int)MathF.Round((p.Z - _z0) / Cell);
        return x >= 0 && z >= 0 && x < _w && z < _d && _inner[z * _w + x];
    }

    // The inner cell nearest to a point, looked for up to two units away; -1 if none.
    private int Nearest(Vector3 p)
    {
        int px = (int)MathF.Round((p.X - _x0) / Cell), pz = (int)MathF.Round((p.Z - _z0) / Cell);
        for (int r = 0; r <= 4; r++)
        {
            int best = -1;
            float bestD = float.MaxValue;
            for (int z = pz - r; z <= pz + r; z++)
            {
                for (int x = px - r; x <= px + r; x++)
                {
                    if (x < 0 || z < 0 || x >= _w || z >= _d || !_inner[z * _w + x])
                    {
                        continue;
                    }

                    float d = (x - px) * (x - px) + (z - pz) * (z - pz);
                    if (d < bestD)
                    {
                        (best, bestD) = (z * _w + x, d);
                    }
                }
            }

            if (best >= 0)
            {
                return best;
            }
        }

        return -1;
    }

    private Vector3 Centre(int cell) => Centre(cell % _w, cell / _w);

    private Vector3 Centre(int x, int z) => new(_x0 + x * Cell, 0f, _z0 + z * Cell);
}
