using System.Numerics;
using Vexa.Engine;

namespace VexaLib.Framework.Utils;

public static partial class GLobal
{
    /// <summary>
    /// The mini-map: the mapping between world and mini-map coordinates, and hexagon border meshes. A border code
    /// is 6 bits, bit 5 (32) for edge 0 down to bit 0 for edge 5; edge k runs from corner k to corner k + 1 of the
    /// unit pointy-top hexagon. Meshes are cached per code and reused, turned, for the codes that are rotations of
    /// a cached one. The mapping and the cache belong to the current engine host. Main thread.
    /// </summary>
    public static class SmallMapTool
    {
        public const float sqrt3 = 1.7320508f;

        /// <summary>Texture coordinate of the interior.</summary>
        public static readonly Vector2 uvCenter = new(0.6f, 0.6f);

        /// <summary>Texture coordinate of a border; the mini-map's material draws a line where v approaches 0.92.</summary>
        public static readonly Vector2 uvLine = new(0.6f, 0.92f);

        /// <summary>Texture coordinate of an edge midpoint that keeps two borders from bleeding onto the edge between them.</summary>
        public static readonly Vector2 uvMidderPoint = new(0.6f, 0.75f);

        /// <summary>The six corners of the unit pointy-top hexagon in the x/y plane, clockwise from the top.</summary>
        public static Vector3[] defVector3s { get; } =
        [
            new(0, 1, 0),
            new(sqrt3 / 2, 0.5f, 0),
            new(sqrt3 / 2, -0.5f, 0),
            new(0, -1, 0),
            new(-sqrt3 / 2, -0.5f, 0),
            new(-sqrt3 / 2, 0.5f, 0),
        ];

        /// <summary>Sets the world rectangle (left-top corner in x/z, width, height) and the mini-map size it maps onto.</summary>
        public static void SetSmallMapParams(Vector2 smallMapLeftTopPos, float worldWidth, float worldHeight, float cfgmapWidth, float cfgMapHeight)
        {
            var map = SmallMapToolState.Current;
            map.LeftTop = smallMapLeftTopPos;
            map.WorldWidth = worldWidth;
            map.WorldHeight = worldHeight;
            map.MapWidth = cfgmapWidth;
            map.MapHeight = cfgMapHeight;
        }

        /// <summary>The mini-map point of a world position (x and z used).</summary>
        public static Vector2 WorldToMap(Vector3 worldPos)
        {
            var map = SmallMapToolState.Current;
            return new Vector2(
                (worldPos.X - map.LeftTop.X) / map.WorldWidth * map.MapWidth,
                (worldPos.Z - map.LeftTop.Y) / map.WorldHeight * map.MapHeight);
        }

        /// <summary>The world position (y = 0) of a mini-map point.</summary>
        public static Vector3 MapToWorld(Vector2 mapPos)
        {
            var map = SmallMapToolState.Current;
            return new Vector3(
                mapPos.X / map.MapWidth * map.WorldWidth + map.LeftTop.X,
                0,
                mapPos.Y / map.MapHeight * map.WorldHeight + map.LeftTop.Y);
        }

        /// <summary>The world x/z of tile (pos.X, pos.Y) on the mini-map's grid, whose half-cell shift follows the parity of x.</summary>
        public static Vector2 Tiled2World(Vector2 pos) => new(pos.X * sqrt3 - pos.X % 2 * sqrt3 / 2, pos.Y * -1.5f);

        /// <summary>A new border mesh for <paramref name="modelId"/> (see <see cref="BuildBorder"/>); not cached.</summary>
        public static Mesh CreateOneMesh(int modelId)
        {
            var (vertices, uvs, triangles) = BuildBorder(modelId);
            var mesh = new Mesh { Name = "border" + modelId.ToString(System.Globalization.CultureInfo.InvariantCulture), Vertices = vertices, Uv = uvs };
            mesh.Triangles = triangles;
            return mesh;
        }
        /// <summary>
        /// Shows the border of code <paramref name="border"/> in <paramref name="meshFilters"/>: a cached mesh of one of its
        /// rotations when there is one, with the filter's object turned to that rotation about z; otherwise a new mesh, cached
        /// under the code and shown unturned.
        /// </summary>
        public static void DrawGridBorder(int border, MeshFilter meshFilters)
        {
            ArgumentNullException.ThrowIfNull(meshFilters);
            meshFilters.Mesh = BorderMesh(border, out var angle);
            meshFilters.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
        }


        /// <summary>
        /// The mesh that shows <paramref name="border"/> and the turn about z (degrees) to give its object: a cached
        /// mesh of the code itself or of one of its rotations, else a new mesh for the code, cached under it, unturned.
        /// </summary>
        internal static Mesh BorderMesh(int border, out float angle)
        {
            var meshes = SmallMapToolState.Current.Meshes;
            if (FindRotation(border, meshes.ContainsKey) is var (key, turn))
            {
                angle = turn;
                return meshes[key];
            }
            var mesh = CreateOneMesh(border);
            meshes[border] = mesh;
            angle = 0;
            return mesh;
        }

        /// <summary>
        /// The vertices, texture coordinates and triangles of the border mesh for <paramref name="modelId"/>: for 0 the
        /// plain hexagon, otherwise a fan around the centre whose corners (and, where needed, edge midpoints) carry
        /// the border coordinate.
        /// </summary>
        internal static (Vector3[] Vertices, Vector2[] Uvs, int[] Triangles) BuildBorder(int modelId)
        {
            var corners = defVector3s;
            if (modelId == 0)
            {
                return (
                    (Vector3[])corners.Clone(),
                    [uvCenter, uvCenter, uvCenter, uvCenter, uvCenter, uvCenter],
                    [5, 0, 1, 5, 1, 4, 4, 1, 2, 4, 2, 3]);
            }

            var vertices = new List<Vector3>(13) { Vector3.Zero };
            var uvs = new List<Vector2>(13) { uvCenter };
            for (var k = 0; k < 6; k++)
            {
                var here = HasEdge(modelId, k);
                var before = HasEdge(modelId, (k + 5) % 6);
                var after = HasEdge(modelId, (k + 1) % 6);
                vertices.Add(corners[k]);
                if (here)
                {
                    uvs.Add(uvLine);
                }
                else if (before && after)
                {
                    uvs.Add(uvLine);
                    vertices.Add((corners[k] + corners[(k + 1) % 6]) / 2);
                    uvs.Add(uvMidderPoint);
                }
                else
                {
                    uvs.Add(before ? uvLine : uvCenter);
                }
            }

            var rim = vertices.Count - 1;
            var triangles = new int[rim * 3];
            for (var i = 0; i < rim; i++)
            {
                triangles[i * 3] = 0;
                triangles[i * 3 + 1] = i + 1;
                triangles[i * 3 + 2] = i + 1 < rim ? i + 2 : 1;
            }
            return (vertices.ToArray(), uvs.ToArray(), triangles);
        }

        /// <summary>
        /// The cached code that shows <paramref name="border"/> when turned, and the turn about z in degrees:
        /// the code itself at 0, else its one-bit left rotations within six bits at −60, −120, … −300. Null when none is cached.
        /// </summary>
        internal static (int Key, float Angle)? FindRotation(int border, Func<int, bool> isCached)
        {
            var key = border;
            var angle = 0f;
            for (var turn = 0; turn < 6; turn++)
            {
                if (isCached(key)) return (key, angle);
                key = (key & 31) * 2 + (key >> 5);
                angle -= 60;
            }
            return null;
        }

        private static bool HasEdge(int code, int edge) => (code & (32 >> edge)) != 0;
    }
}
