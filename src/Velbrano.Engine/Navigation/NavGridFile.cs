namespace Velbrano.Engine.Navigation;

/// <summary>
/// A baked grid on disk, so a later run skips the bake: the key of the geometry and the settings
/// it was baked with, the grid's shape, then its cells. A file is read back only when every part
/// checks out (the right key and settings, sizes that add up, finite values); anything else is
/// refused with the reason, and the caller bakes again.
/// </summary>
public static class NavGridFile
{
    private const uint Magic = 0x5641_4E56; // "VNAV"
    private const int Version = 1;

    /// <summary>Writes the grid to <paramref name="path"/> (through a temporary file, so a reader never sees half of one).</summary>
    public static void Write(NavGrid grid, ulong key, string path)
    {
        ArgumentNullException.ThrowIfNull(grid);
        if (grid.IsOpen) throw new ArgumentException("An open plane has no cells to write.", nameof(grid));
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string temp = $"{path}.{Environment.ProcessId}-{Environment.CurrentManagedThreadId}.tmp";
        using (var w = new BinaryWriter(File.Create(temp)))
        {
            w.Write(Magic); w.Write(Version); w.Write(key);
            WriteSettings(w, grid.Settings);
            w.Write(grid.OriginX); w.Write(grid.OriginZ); w.Write(grid.Cell);
            w.Write(grid.Width); w.Write(grid.Depth); w.Write(grid.Climb); w.Write(grid.SolidCount);
            foreach (var v in grid.Heights) w.Write(v);
            foreach (var v in grid.Clearances) w.Write(v);
            foreach (var v in grid.Regions) w.Write(v);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Reads a grid written for <paramref name="key"/> and <paramref name="settings"/>; false with the reason when the file is not one.</summary>
    public static bool TryRead(string path, ulong key, NavBakeSettings settings, out NavGrid? grid, out string? problem)
    {
        grid = null;
        problem = null;
        try
        {
            using var stream = File.OpenRead(path);
            using var r = new BinaryReader(stream);
            if (stream.Length < 16 || r.ReadUInt32() != Magic) { problem = "it is not a walkable-area file"; return false; }
            if (r.ReadInt32() != Version) { problem = "it was written by another version"; return false; }
            if (r.ReadUInt64() != key) { problem = "it is for other geometry"; return false; }
            if (ReadSettings(r) != settings) { problem = "it was baked with other settings"; return false; }
            float ox = r.ReadSingle(), oz = r.ReadSingle(), cell = r.ReadSingle();
            int width = r.ReadInt32(), depth = r.ReadInt32();
            float climb = r.ReadSingle();
            int solids = r.ReadInt32();
            if (!float.IsFinite(ox) || !float.IsFinite(oz) || !(cell > 0f) || !float.IsFinite(cell) || !(climb >= 0f) || !float.IsFinite(climb))
            { problem = "its grid's origin, cell size or climb is not a finite number"; return false; }
            if (width <= 0 || depth <= 0 || (long)width * depth > settings.MaxCells) { problem = $"its size {width} × {depth} is not a grid of at most {settings.MaxCells} cells"; return false; }
            int n = width * depth;
            if (stream.Length - stream.Position != (long)n * 12) { problem = $"it holds {stream.Length - stream.Position} bytes of cells where {width} × {depth} cells need {(long)n * 12}"; return false; }
            var heights = new float[n];
            var clearances = new float[n];
            var regions = new int[n];
            for (int i = 0; i < n; i++) if (!float.IsFinite(heights[i] = r.ReadSingle())) { problem = $"cell {i}'s height is not a finite number"; return false; }
            for (int i = 0; i < n; i++) if (!float.IsFinite(clearances[i] = r.ReadSingle())) { problem = $"cell {i}'s clearance is not a finite number"; return false; }
            for (int i = 0; i < n; i++) if ((regions[i] = r.ReadInt32()) < 0) { problem = $"cell {i}'s region is negative"; return false; }
            grid = new NavGrid(settings)
            {
                OriginX = ox, OriginZ = oz, Cell = cell, Width = width, Depth = depth, Climb = climb, SolidCount = solids,
                Heights = heights, Clearances = clearances, Regions = regions, FromFile = true,
            };
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            problem = e.Message;
            return false;
        }
    }

    private static void WriteSettings(BinaryWriter w, NavBakeSettings s)
    {
        w.Write(s.AgentRadius); w.Write(s.AgentHeight); w.Write(s.StepHeight); w.Write(s.MaxSlope);
        w.Write(s.CellSize); w.Write(s.MaxCells); w.Write(s.GroundExtent); w.Write(s.Margin);
    }

    private static NavBakeSettings ReadSettings(BinaryReader r) => new()
    {
        AgentRadius = r.ReadSingle(), AgentHeight = r.ReadSingle(), StepHeight = r.ReadSingle(), MaxSlope = r.ReadSingle(),
        CellSize = r.ReadSingle(), MaxCells = r.ReadInt32(), GroundExtent = r.ReadSingle(), Margin = r.ReadSingle(),
    };
}
