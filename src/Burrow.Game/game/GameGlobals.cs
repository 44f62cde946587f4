namespace Burrow.Game;

/// <summary>Process-wide tuning constants, fixed for the whole run.</summary>
public static class GameGlobals
{
    /// <summary>File name of the level database; also stored under "db_version" at every start.</summary>
    public const string local_db = "LocalDB006.db";
    /// <summary>Solution credits of a new player.</summary>
    public const int solutionsFromStart = 3;
    /// <summary>Seconds after which the skip button bounces to draw attention.</summary>
    public const float bounceSkipButtonAfterDelay = 15.0f;
    /// <summary>Restarts of a level before the skip button is offered.</summary>
    public const int restartsToSkip = 0;
    /// <summary>The skip/solution offer is paid with a rewarded video rather than a credit.</summary>
    public const bool freeSolutionsRV = true;
    /// <summary>Seconds after the game view opens before the free-solution offer slides in.</summary>
    public const float showSolutionOfferAfterDelay = 1.0f;
    /// <summary>Level id of a new player's first level.</summary>
    public const int first_level_id = 1000;
    /// <summary>Columns of a level's soil mask.</summary>
    public const int soilColumns = 5;
    /// <summary>Rows of the soil mask before a level's extra rows.</summary>
    public const int soilRows = 10;
    /// <summary>Soil cells per mask square along each axis.</summary>
    public const int soilMultiple = 2;
    /// <summary>World units; radius of the finger's digging stroke.</summary>
    public const float cutRadius = 3.0f;
    /// <summary>Impulse scale of an explosion on balls and obstacles.</summary>
    public const float bombForce = 300.0f;
    /// <summary>Cut-hole obstacles take their height from the obstacle's own height.</summary>
    public const bool cutHoleHeight = true;

    /// <summary>Board width in world units.</summary>
    public const float boardWidth = 40f;
    /// <summary>Board height in world units for the standard rows.</summary>
    public const float boardHeight = 80f;
    /// <summary>Side of one mask square in world units (40 / 5).</summary>
    public const float squareSize = boardWidth / soilColumns;
    /// <summary>Side of one soil cell in world units.</summary>
    public const float cellSize = squareSize / soilMultiple;

    /// <summary>The reference screen aspect (9:16): narrower screens enlarge the menu pieces and widen the view.</summary>
    public const float ReferenceAspect = 0.5625f;
    /// <summary>Distance of a rounded sand corner's arc centre from the square corner, along each axis.</summary>
    public const float CornerInset = 1.225f;
    /// <summary>Radius of the arc that rounds a convex sand corner.</summary>
    public const float CornerRadius = 1.25f;
    /// <summary>A menu button anchored right of this x lies off the board: its heavy button is switched off.</summary>
    public const float MenuButtonOffBoardX = 37.7f;
    /// <summary>The obstacle index of the menu's hidden heavy button (the fifth obstacle), parked out of view.</summary>
    public const int HiddenHeavyButtonIndex = 4;
}
