/*
 * Builds the gallery's text widgets: a hypertext with clickable and animated elements, and a
 * coordinate text that steers a marker on a hex map. BuildHyperText fills _hyper, which
 * SpinSparkles then turns, so it has to run first. BuildCoordinates creates the map under its own
 * camera, colours the cells through InRealm and RealmBorder, and sets _marker before the first
 * MoveMarker. Clicks on a coordinate come back through MoveMarker, which moves the marker or
 * reports that the place is off the map.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Res;
using VexaLib.Framework.UI;
using VexaLib.Framework.Utils;

public sealed partial class WidgetGallery
{
    private const int MapLayer = 9;
    /// <summary>
    /// Columns and rows set the cells built, the camera's centre and the marker's bounds; the
    /// realm's ranges in InRealm are separate numbers.
    /// </summary>
    private const int MapColumns = 7;
    private const int MapRows = 5;

    /// <summary>The emoji of the sample's sheet, row by row from its top-left cell.</summary>
    public static readonly string[] EmojiNames = ["smile", "laugh", "wink", "heart", "star", "cool", "sad", "fire"];

    private HyperText _hyper = null!;
    private Transform _marker = null!;

    // A text with one of each hypertext element, built with the markup builders.
    private void BuildHyperText()
    {
        Panel("HyperPanel", 20, 730, 710, 112);
        _hyper = Place<HyperText>("HyperText", _design, 30, 736, 690, 100);
        // The sheet is cut into 4 columns and 2 rows, eight cells for the eight names, so names
        // and grid must change together. Without the sheet the text is built with no emoji set.
        if (VXResources.Load<Sprite>("emoji/emoji_sheet", mustHave: false) is { } sheet) _hyper.Emojis = new EmojiSheet(sheet, 4, 2, EmojiNames);
        _hyper.LinkCallback = link => Report("link \"" + link.Content + "\" → " + link.Transfer);
        Style(_hyper, "", 28);
        // Needed for the text to receive the clicks that lead to LinkCallback.
        _hyper.RaycastTarget = true;
        _hyper.Alignment = TextAnchor.MiddleLeft;
        _hyper.Content =
            "Emoji " + UguiExtension.ToHyperTextEmoji("smile", "", 0, 0) + UguiExtension.ToHyperTextEmoji("heart", "", 0, 0)
            + UguiExtension.ToHyperTextEmoji("fire", "", 34, 34) + ", a " + UguiExtension.ToHyperTextLink("link", "shop", "FFB000")
            + ", a picture " + UguiExtension.ToHyperTextCustom("icons/gold", "", 0, 36) + ", an effect "
            + UguiExtension.ToHyperTextEffect("fx/Sparkle", "", 40, 40) + " and " + UguiExtension.ToHyperTextUnderLine("an underline", "66CCFF") + ".";
    }

    // The effects' templates are still pictures; the gallery turns them.
    private void SpinSparkles()
    {
        var t = _hyper.Transform;
        // The angle is set from the clock, not added to, so it does not depend on the frame rate:
        // 90° a second, one turn in 4 seconds, and at 5 seconds 450 % 360 = 90. It applies to
        // every child of the text.
        for (var i = 0; i < t.ChildCount; i++) t.GetChild(i).LocalEulerAngles = new Vector3(0, 0, (float)(Time.GameTime * 90 % 360));
    }

    // A coordinate text beside a small hex map: a click on a coordinate moves the marker to that cell.
    private void BuildCoordinates()
    {
        // The map is a camera's view: nothing of the canvas may cover it, so the panel stops short of it.
        Panel("CoordPanel", 20, 848, 335, 176);
        var coords = Place<Text4Coord>("Coords", _design, 30, 856, 320, 160);
        // The samples mix separators on purpose: plain comma, brackets, dot and full-width comma.
        // The last one, 600,20, exercises the off-map answer.
        Style(coords, "Scouts at 1,1 and [4,2];\nthe fort is at 6.3, the camp at 2，4. Beyond the map: 600,20.", 26);
        coords.RaycastTarget = true;
        coords.Alignment = TextAnchor.UpperLeft;
        coords.CoordColor = Rgb(255, 200, 80);
        coords.CoordCallback = MoveMarker;

        var place = Place("MapView", _design, 360, 856, 360, 160);
        var camera = new GameObject("Map Camera").AddComponent<Camera>();
        camera.Transform.SetParent(Transform, worldPositionStays: false);
        camera.Depth = 2;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Rgb(14, 40, 34);
        camera.CullingMask = 1 << MapLayer;
        camera.Orthographic = true;
        camera.OrthographicSize = 4.6f;
        var map = new GameObject("HexMap").Transform;
        map.SetParent(Transform, worldPositionStays: false);
        // Places the map far along X, away from the model's objects near the origin; the camera's
        // position below repeats the 1000.
        map.Position = new Vector3(1000, 0, 0);
        // The map's middle cell in the middle of the view.
        var middle = GLobal.GetWorldPosByMapPos(new Vector3((MapColumns - 1) / 2f, 0, (MapRows - 1) / 2f));
        // The grid lies in X and Z but is drawn upright in X and Y, so the helper's Z becomes Y
        // here, for the cells and for the marker. The middle cell is 3,2.
        camera.Transform.Position = new Vector3(1000 + middle.X, middle.Z, -10);
        _views.Add((camera, place));

        var shader = VXResources.Load<Shader>("shaders/hexborder", mustHave: false);
        Material Fill(Color fill)
        {
            // Falls back to the plain UI shader when the hex border shader is not found.
            var material = new Material(shader?.Name ?? "UI/Default") { Color = fill };
            material.SetColor("_LineColor", Rgb(240, 230, 200));
            return material;
        }
        var land = Fill(Rgb(44, 110, 80));
        var realm = Fill(Rgb(60, 150, 170));
        for (var z = 0; z < MapRows; z++)
        {
            for (var x = 0; x < MapColumns; x++)
            {
                var cell = new GameObject("Cell " + x + "," + z, typeof(MeshFilter), typeof(MeshRenderer)) { Layer = MapLayer };
                cell.Transform.SetParent(map, worldPositionStays: false);
                var at = GLobal.GetWorldPosByMapPos(new Vector3(x, 0, z));
                cell.Transform.LocalPosition = new Vector3(at.X, at.Z, 0);
                // Slightly under full size, which leaves a thin gap between neighbouring cells.
                cell.Transform.LocalScale = new Vector3(0.97f);
                var inRealm = InRealm(x, z);
                // 63 has all six edge bits set, so a cell outside the realm gets its whole
                // outline; a realm cell gets only its outer edges.
                GLobal.SmallMapTool.DrawGridBorder(inRealm ? RealmBorder(x, z) : 63, cell.GetComponent<MeshFilter>()!);
                cell.GetComponent<MeshRenderer>()!.Material = inRealm ? realm : land;
            }
        }
        var marker = new GameObject("Marker", typeof(MeshFilter), typeof(MeshRenderer)) { Layer = MapLayer };
        marker.Transform.SetParent(map, worldPositionStays: false);
        marker.GetComponent<MeshFilter>()!.Mesh = GLobal.SmallMapTool.CreateOneMesh(0);
        marker.GetComponent<MeshRenderer>()!.Material = new Material("UI/Default") { Color = Rgb(235, 70, 70) };
        marker.Transform.LocalScale = new Vector3(0.45f);
        _marker = marker.Transform;
        // Puts the marker on its first cell without a report, since no one has clicked yet.
        MoveMarker(new Vector2(1, 1), report: false);
    }

    private void MoveMarker(Vector2 coord) => MoveMarker(coord, report: true);

    /// <summary>
    /// Coordinates are cut to whole numbers. For 4,2 the marker moves; for 600,20 the test x &lt; 7
    /// fails, so it stays where it was and only the report tells.
    /// </summary>
    private void MoveMarker(Vector2 coord, bool report)
    {
        var x = (int)coord.X;
        var z = (int)coord.Y;
        var inside = x < MapColumns && z < MapRows;
        if (inside)
        {
            var at = GLobal.GetWorldPosByMapPos(new Vector3(x, 0, z));
            // The camera looks from z = -10, so -0.5 brings the marker in front of the cells at 0.
            _marker.LocalPosition = new Vector3(at.X, at.Z, -0.5f);
        }
        if (report) Report(inside ? "marker at " + x + "," + z : x + "," + z + " is off the map");
    }

    // The realm: the cells of columns 2 to 4 in rows 1 to 3; its border runs where a neighbour lies outside it.
    private static bool InRealm(int x, int z) => x is >= 2 and <= 4 && z is >= 1 and <= 3;

    private static int RealmBorder(int x, int z)
    {
        var code = 0;
        for (var edge = 0; edge < 6; edge++)
        {
            int nx = x, nz = z;
            // Moves the copies, so each edge starts again from the cell itself.
            GLobal.SearchOneDirection(ref nx, ref nz, edge);
            // Edge 0 sets bit 32 and edge 5 sets bit 1, the order DrawGridBorder is given. A cell
            // whose six neighbours all lie in the realm gets 0, no border.
            if (!InRealm(nx, nz)) code |= 32 >> edge;
        }
        return code;
    }
}
