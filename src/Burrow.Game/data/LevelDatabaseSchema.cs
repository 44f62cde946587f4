namespace Burrow.Game;

/// <summary>
/// The tables of the level database as the content packer creates them. The game itself never
/// creates tables except through its one migration; tests build fixture files from these too.
/// </summary>
public static class LevelDatabaseSchema
{
    /// <summary>Name of the one schema migration; its <c>Version</c> row says it has run.</summary>
    public const string Migration01 = "db-update-01";

    /// <summary>The tables the oldest database files already had, before the migration.</summary>
    public static readonly string[] BaseTables =
    {
        "CREATE TABLE `Level` ( `id` INTEGER PRIMARY KEY, `stage_id` INTEGER, `sort_order` REAL, `creator` INTEGER, `last_change` TEXT, `state` INTEGER, `leveldata` TEXT, `uploaded` INTEGER )",
        "CREATE TABLE `Stage` ( `id` INTEGER PRIMARY KEY, `title` TEXT, `last_change` TEXT, `state` INTEGER, `theme_index` INTEGER, `stagedata` TEXT, `required_score_to_unlock` INTEGER )",
        "CREATE TABLE `LevelSolution` ( `level_id` INTEGER PRIMARY KEY, `solution` TEXT, `last_change` TEXT, `uploaded` INTEGER )",
        "CREATE TABLE `LevelStats` ( `level_id` INTEGER PRIMARY KEY, `unlocked` INTEGER, `solved` INTEGER, `solution_unlocked` INTEGER, `p1` INTEGER, `p2` INTEGER, `p3` INTEGER, `time_spent` INTEGER, `restarts` INTEGER, `solved_times` INTEGER, `stars` INTEGER, `uploaded` INTEGER )",
        "CREATE TABLE `Version` ( `name` TEXT PRIMARY KEY, `last_change` TEXT )",
        "CREATE TABLE `LocalizationLanguage` ( `key` TEXT, `language` TEXT, `val` TEXT, PRIMARY KEY (`key`, `language`) )",
        "CREATE TABLE `app_config` ( `prop` TEXT PRIMARY KEY, `val` TEXT )",
    };

    /// <summary>The migration's statements, in the order they run.</summary>
    public static readonly string[] Migration01Statements =
    {
        "CREATE TABLE IF NOT EXISTS `PuzzleDay` ( `live_date` TEXT, `theme_index` int(11) NOT NULL, `last_change` TEXT, `required_app_version` TEXT, `json_data` TEXT, PRIMARY KEY  (`live_date`) );",
        "ALTER TABLE Level ADD COLUMN difficulty INT default 0",
        "ALTER TABLE Level ADD COLUMN live_date TEXT default ''",
        "CREATE INDEX idx_daily_puzzle ON Level (live_date)",
    };

    /// <summary>The statement that creates one table of the full schema, or none.</summary>
    public static string? CreateStatementFor(string table) =>
        FullSchema.FirstOrDefault(s => s.StartsWith("CREATE TABLE `" + table + "`", StringComparison.Ordinal)
            || s.StartsWith("CREATE TABLE IF NOT EXISTS `" + table + "`", StringComparison.Ordinal));

    /// <summary>Every statement that makes the full schema of a shipped file (without the version stamp).</summary>
    public static IEnumerable<string> FullSchema => BaseTables.Concat(Migration01Statements);
}
