namespace Quenbor.Foundation;

/// <summary>Why start-up stopped before the play scene: the table, the row and the column at fault, and what is wrong.</summary>
/// <param name="sTable">Table name, for example "Quenbor_BallData".</param>
/// <param name="sRow">The row: "line 14" in the file, or the row's key; empty when the whole table is at fault.</param>
/// <param name="sColumn">The column name; empty when no single column is at fault.</param>
/// <param name="sReason">What is wrong, in plain words.</param>
public sealed record StartupFailure(string sTable, string sRow, string sColumn, string sReason)
{
    /// <summary>One line naming table, row and column, for the console and the error screen.</summary>
    public string sMessage =>
        $"Table {sTable}" + (sRow.Length > 0 ? $", {sRow}" : "") + (sColumn.Length > 0 ? $", column \"{sColumn}\"" : "") + $": {sReason}";

    public override string ToString() => sMessage;
}

/// <summary>Thrown while a table is read or mapped; carries what start-up reports.</summary>
public sealed class TableException(StartupFailure failure) : Exception(failure.sMessage)
{
    public StartupFailure cFailure { get; } = failure;
}
