using Burrow.Engine;

namespace Burrow.Game;

/// <summary>Lays out a full board of soil cells (every mask square filled) under a soil container.</summary>
public static class SoilBoard
{
    /// <summary>
    /// Makes one "Poly" cell per grid square of <paramref name="columns"/> × <paramref name="rows"/>
    /// mask squares, lists them with the level's objects and in <see cref="GameManager.polyGrid"/>.
    /// </summary>
    public static List<Poly> BuildFull(GameManager gm, SceneObject soilParent, int columns = GameGlobals.soilColumns, int rows = GameGlobals.soilRows)
    {
        var template = Digger.CellTemplate();
        var cells = new List<Poly>();
        if (template == null)
        {
            Log.Warning("no \"Poly\" template: the board has no sand");
            return cells;
        }
        int cx = columns * GameGlobals.soilMultiple, cy = rows * GameGlobals.soilMultiple;
        gm.polyGrid = new Poly?[cx, cy];
        for (int vy = 0; vy < cy; vy++)
            for (int vx = 0; vx < cx; vx++)
            {
                var poly = gm.session.NewSoilCell(gm.Scene, template, soilParent);
                if (poly == null) continue;
                poly.CreateMeshAt(vx, vy);
                gm.polyGrid[vx, vy] = poly;
                cells.Add(poly);
            }
        return cells;
    }

    /// <summary>Cleans up and destroys every cell among the level's objects, then forgets them.</summary>
    public static void TearDown(GameManager gm)
    {
        foreach (var obj in gm.levelObjects)
        {
            obj.GetComponent<Poly>()?.CleanUp();
            Scene.Destroy(obj);
        }
        gm.levelObjects.Clear();
        gm.polyGrid = null;
    }
}
