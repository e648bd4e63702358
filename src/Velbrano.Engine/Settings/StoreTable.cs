using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Velbrano.Engine.Settings;

/// <summary>The kinds of value a store column holds.</summary>
public enum StoreType
{
    /// <summary>A whole number (64 bits).</summary>
    Integer,
    /// <summary>A floating-point number.</summary>
    Real,
    /// <summary>A text.</summary>
    Text,
}

/// <summary>One column of a <see cref="StoreTable"/> besides its key.</summary>
/// <param name="Name">Lower-case letters, digits and underscores, starting with a letter.</param>
/// <param name="Type">What it holds.</param>
/// <param name="Nullable">It may hold nothing (null).</param>
public sealed record StoreColumn(string Name, StoreType Type, bool Nullable = false);

/// <summary>Reading a store table failed; the message says which table and why.</summary>
public sealed class StoreException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// A table of rows keyed by text in the settings database, made with
/// <see cref="SettingsStore.Table"/>: read whole when a store starts (<see cref="SettingsStore.ReadAll"/>),
/// read and written row by row inside a transaction (<see cref="StoreTransaction"/>). The engine
/// writes the SQL; the stores above it name the table, its key and its columns.
/// </summary>
public sealed partial class StoreTable
{
    [GeneratedRegex("^[a-z][a-z0-9_]*$")]
    private static partial Regex Identifier();

    internal StoreTable(string name, string key, IReadOnlyList<StoreColumn> columns)
    {
        Check(name, "table");
        Check(key, "key column");
        if (columns.Count == 0) throw new ArgumentException($"Table '{name}' needs at least one column besides its key.", nameof(columns));
        var seen = new HashSet<string>(StringComparer.Ordinal) { key };
        foreach (var c in columns)
        {
            ArgumentNullException.ThrowIfNull(c);
            Check(c.Name, "column");
            if (!seen.Add(c.Name)) throw new ArgumentException($"Table '{name}' names the column '{c.Name}' twice.", nameof(columns));
        }
        Name = name;
        Key = key;
        Columns = columns;
        string list = string.Join(", ", columns.Select(c => c.Name));
        CreateSql = $"CREATE TABLE IF NOT EXISTS {name} ({key} TEXT PRIMARY KEY NOT NULL, " +
                    string.Join(", ", columns.Select(c => $"{c.Name} {SqlType(c.Type)}{(c.Nullable ? "" : " NOT NULL")}")) + ");";
        SelectAllSql = $"SELECT {key}, {list} FROM {name};";
        SelectOneSql = $"SELECT {key}, {list} FROM {name} WHERE {key} = $key;";
        UpsertSql = $"INSERT INTO {name} ({key}, {list}) VALUES ($key, {string.Join(", ", columns.Select((_, i) => "$v" + i))}) " +
                    $"ON CONFLICT({key}) DO UPDATE SET {string.Join(", ", columns.Select(c => $"{c.Name} = excluded.{c.Name}"))};";
    }

    /// <summary>The table's name in the file.</summary>
    public string Name { get; }
    /// <summary>The key column (text, unique).</summary>
    public string Key { get; }
    /// <summary>The other columns, in order.</summary>
    public IReadOnlyList<StoreColumn> Columns { get; }

    internal string CreateSql { get; }
    internal string SelectAllSql { get; }
    internal string SelectOneSql { get; }
    internal string UpsertSql { get; }

    /// <summary>The place of <paramref name="column"/> among <see cref="Columns"/>; an unknown name throws.</summary>
    public int IndexOf(string column)
    {
        for (int i = 0; i < Columns.Count; i++) if (Columns[i].Name == column) return i;
        throw new ArgumentException($"Table '{Name}' has no column '{column}' (columns: {string.Join(", ", Columns.Select(c => c.Name))}).", nameof(column));
    }

    internal StoreRow ReadRow(SqliteDataReader r)
    {
        var values = new object?[Columns.Count];
        for (int i = 0; i < values.Length; i++) values[i] = r.IsDBNull(i + 1) ? null : r.GetValue(i + 1);
        return new StoreRow(this, r.GetString(0), values);
    }

    /// <summary>Checks a row's values against the columns before it is written.</summary>
    internal void CheckValues(object?[] values)
    {
        if (values.Length != Columns.Count)
            throw new ArgumentException($"Table '{Name}' has {Columns.Count} columns besides its key; {values.Length} values were given.", nameof(values));
        for (int i = 0; i < values.Length; i++)
        {
            var c = Columns[i];
            object? v = values[i];
            bool fits = v switch
            {
                null => c.Nullable,
                long or int => c.Type == StoreType.Integer,
                double or float => c.Type == StoreType.Real,
                string => c.Type == StoreType.Text,
                _ => false,
            };
            if (!fits)
                throw new ArgumentException($"Column '{c.Name}' of table '{Name}' holds {(c.Nullable ? "a nullable " : "")}{c.Type.ToString().ToLowerInvariant()}, not {(v == null ? "nothing" : v.GetType().Name)}.", nameof(values));
        }
    }

    private static string SqlType(StoreType t) => t switch { StoreType.Integer => "INTEGER", StoreType.Real => "REAL", _ => "TEXT" };

    private static void Check(string name, string what)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Identifier().IsMatch(name))
            throw new ArgumentException($"'{name}' cannot name a {what}: use lower-case letters, digits and underscores, starting with a letter.", nameof(name));
    }
}

/// <summary>One row of a <see cref="StoreTable"/> as it is stored.</summary>
public sealed class StoreRow
{
    private readonly StoreTable _table;
    private readonly object?[] _values;

    internal StoreRow(StoreTable table, string key, object?[] values)
    {
        _table = table;
        Key = key;
        _values = values;
    }

    /// <summary>The row's key.</summary>
    public string Key { get; }

    /// <summary>
    /// The value of <paramref name="column"/> exactly as the file holds it: a long, a double, a
    /// string, a byte array, or null. A file written by hand or by another program may hold a
    /// kind the column was not made for; the typed getters below then give null.
    /// </summary>
    public object? Value(string column) => _values[_table.IndexOf(column)];

    /// <summary>The whole number in <paramref name="column"/>, or null when it holds nothing or something else.</summary>
    public long? Integer(string column) => Value(column) is long v ? v : null;

    /// <summary>The number in <paramref name="column"/> (a whole number reads as one too), or null.</summary>
    public double? Real(string column) => Value(column) switch { double d => d, long l => l, _ => null };

    /// <summary>The text in <paramref name="column"/>, or null.</summary>
    public string? Text(string column) => Value(column) as string;
}

/// <summary>
/// The work of one <see cref="SettingsStore.Transact"/>: reads and writes rows of store tables and
/// reads int settings, all committed together or not at all.
/// </summary>
public sealed class StoreTransaction
{
    private readonly SqliteTransaction _tx;

    internal StoreTransaction(SqliteTransaction tx) => _tx = tx;

    /// <summary>The row of <paramref name="table"/> with <paramref name="key"/>, or null.</summary>
    public StoreRow? Find(StoreTable table, string key)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(key);
        using var cmd = Command(table.SelectOneSql);
        cmd.Parameters.AddWithValue("$key", key);
        using var r = cmd.ExecuteReader();
        return r.Read() ? table.ReadRow(r) : null;
    }

    /// <summary>Writes the row of <paramref name="table"/> with <paramref name="key"/>: its column values in order (a new row, or the old one replaced).</summary>
    public void Put(StoreTable table, string key, params object?[] values)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(values);
        table.CheckValues(values);
        using var cmd = Command(table.UpsertSql);
        cmd.Parameters.AddWithValue("$key", key);
        for (int i = 0; i < values.Length; i++) cmd.Parameters.AddWithValue("$v" + i, values[i] ?? DBNull.Value);
        cmd.ExecuteNonQuery();
    }

    /// <summary>The int setting <paramref name="key"/> as the file holds it now (0 when absent or of another kind).</summary>
    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        using var cmd = Command("SELECT ivalue FROM settings WHERE key = $key AND kind = 0;");
        cmd.Parameters.AddWithValue("$key", key);
        return cmd.ExecuteScalar() is long v && v is >= int.MinValue and <= int.MaxValue ? (int)v : 0;
    }

    internal void Run(string sql)
    {
        using var cmd = Command(sql);
        cmd.ExecuteNonQuery();
    }

    private SqliteCommand Command(string sql)
    {
        var cmd = _tx.Connection!.CreateCommand();
        cmd.Transaction = _tx;
        cmd.CommandText = sql;
        return cmd;
    }
}
