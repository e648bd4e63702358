using System.Numerics;
using Velbrano.Engine;
using Velbrano.Game.Bike;

namespace Velbrano.Benchmarks;

/// <summary>
/// quick skidmarks: the cost of rebuilding the marks' mesh from a full ring buffer of 1,024
/// chained sections (two wheels' strips), and of a whole sliding frame once the buffer is full
/// (two new sections, then the rebuild), with the bytes each allocates.
/// </summary>
public sealed class QuickSkidmarks : IQuickBenchmark
{
    public string Name => "skidmarks";

    public void Run(Action<string, double, string> report)
    {
        using var world = new World(new WorldOptions { Log = new Log(console: false) });
        Skidmarks marks;
        using (world.Batch()) marks = Skidmarks.CreateManager(world);
        world.Frame(1f / 60f);

        // Two wheels sliding side by side in a long curve, until the buffer has wrapped.
        int left = -1, right = -1;
        float angle = 0f;
        void Slide()
        {
            angle += 0.01f;
            var centre = new Vector3(MathF.Sin(angle) * 30f, 0f, MathF.Cos(angle) * 30f);
            var across = new Vector3(MathF.Cos(angle), 0f, -MathF.Sin(angle)) * 0.6f;
            left = marks.AddSkidMark(centre - across, Vector3.UnitY, 0.6f, left);
            right = marks.AddSkidMark(centre + across, Vector3.UnitY, 0.6f, right);
        }
        while (marks.SectionCount < 3 * marks.maxMarks) Slide();
        marks.Rebuild();

        Action rebuild = marks.Rebuild;
        report("skidmarks.rebuild_1024_sections", QuickRunner.MedianMs(rebuild, 200), "ms/rebuild");
        report("skidmarks.rebuild_allocated", QuickRunner.BytesPerCall(rebuild, 500), "bytes/rebuild");

        Action frame = () => { Slide(); marks.Rebuild(); };
        report("skidmarks.sliding_frame", QuickRunner.MedianMs(frame, 200), "ms/frame");
        report("skidmarks.sliding_frame_allocated", QuickRunner.BytesPerCall(frame, 500), "bytes/frame");
        report("skidmarks.quads", marks.Quads, "quads");
    }
}
