using System.Numerics;
using InkBloom.Engine;

namespace InkBloom.Level;

/// <summary>
/// What the player did in one level, kept small enough to replay and to store: for each outline
/// the length the pencil had drawn at each frame it moved, for each area the pencil's path while
/// it painted and the colour last chosen. Positions are quantised to 1/16 of a unit, lengths to
/// 1/32. Every item keeps at most <see cref="ItemCap"/> samples: when one fills up, every other
/// sample goes and from then on only every second frame is kept (then every fourth...), so a
/// very long level costs no more than a short one, just with a coarser path.
/// </summary>
public sealed class PlayRecord
{
    public const float PointStep = 1f / 16f;
    public const float LengthStep = 1f / 32f;

    /// <summary>Samples a whole level may keep, shared among its items.</summary>
    public const int Budget = 1 << 17;

    // A stored record holds at most the budget's samples of four bytes and a colour an item: a
    // larger file (or a fifo) in its place is not a record and is not waited on.
    private const long MaxFileBytes = 4L << 20;

    /// <summary>A break in an area's path: the pencil was lifted or moved without painting.</summary>
    private const uint Break = 0x8000_8000u;

    private const uint Magic = 0x50524249; // "IBRP"
    private const int Version = 1;

    public PlayRecord(int outlines, int areas)
    {
        Lines = [.. Enumerable.Range(0, Math.Max(0, outlines)).Select(_ => new LineTrack())];
        Areas = [.. Enumerable.Range(0, Math.Max(0, areas)).Select(_ => new AreaTrack())];
        int items = Math.Max(1, Lines.Count + Areas.Count);
        ItemCap = Math.Clamp(Budget / items, 512, 16384) & ~1;
    }

    public List<LineTrack> Lines { get; }

    public List<AreaTrack> Areas { get; }

    public int ItemCap { get; }

    /// <summary>Frames of drawing and painting the record covers (idle frames are not kept).</summary>
    public long Frames => Lines.Sum(l => (long)l.Frames) + Areas.Sum(a => (long)a.Frames);

    public int Samples => Lines.Sum(l => l.Lengths.Count) + Areas.Sum(a => a.Points.Count);

    /// <summary>The outline's pencil has drawn <paramref name="drawn"/> units in all (its length so far).</summary>
    public void Line(int outline, float drawn)
    {
        if ((uint)outline >= (uint)Lines.Count || !float.IsFinite(drawn)) return;
        Lines[outline].Add((int)MathF.Round(Math.Clamp(drawn, 0f, 1e6f) / LengthStep), ItemCap);
    }

    /// <summary>A frame of painting from <paramref name="p"/> to <paramref name="q"/> (the same point for a resting pencil).</summary>
    public void Paint(int area, Vector2 p, Vector2 q)
    {
        if ((uint)area >= (uint)Areas.Count) return;
        Areas[area].Add(Pack(p), Pack(q), ItemCap);
    }

    public void Choose(int area, int index, Color color)
    {
        if ((uint)area >= (uint)Areas.Count) return;
        Areas[area].ColorIndex = index;
        Areas[area].Color = color;
    }

    public void ResetLine(int outline)
    {
        if ((uint)outline < (uint)Lines.Count) Lines[outline] = new LineTrack();
    }

    /// <summary>The area is painted again from nothing; the colour choice stays until another is made.</summary>
    public void ResetArea(int area)
    {
        if ((uint)area >= (uint)Areas.Count) return;
        var old = Areas[area];
        Areas[area] = new AreaTrack { ColorIndex = old.ColorIndex, Color = old.Color };
    }

    public static uint Pack(Vector2 p)
    {
        static uint Q(float v) => (ushort)(short)Math.Clamp((int)MathF.Round((float.IsFinite(v) ? v : 0f) / PointStep), short.MinValue + 1, short.MaxValue);
        return (Q(p.X) << 16) | Q(p.Y);
    }

    public static Vector2 Unpack(uint packed) => new((short)(packed >> 16) * PointStep, (short)(packed & 0xFFFF) * PointStep);

    public static bool IsBreak(uint packed) => packed == Break;

    /// <summary>The outline's drawn length at one of its samples.</summary>
    public static float Length(int sample) => sample * LengthStep;

    public sealed class LineTrack
    {
        private int skipped;

        /// <summary>Drawn length at each kept frame, in <see cref="LengthStep"/>s; never falls.</summary>
        public List<int> Lengths { get; } = [];

        /// <summary>Frames each sample stands for.</summary>
        public int Stride { get; internal set; } = 1;

        public int Frames => Lengths.Count * Stride;

        internal void Add(int length, int cap)
        {
            if (Lengths.Count > 0 && length < Lengths[^1]) length = Lengths[^1];
            if (++skipped < Stride && Lengths.Count > 0)
            {
                // Between kept frames the newest length stands in for the frames skipped.
                Lengths[^1] = length;
                return;
            }
            skipped = 0;
            Lengths.Add(length);
            if (Lengths.Count < cap) return;
            // Lengths only grow, so keeping every second sample loses nothing but time detail.
            int n = 0;
            for (int i = 1; i < Lengths.Count; i += 2) Lengths[n++] = Lengths[i];
            if (Lengths.Count % 2 == 1) Lengths[n++] = Lengths[^1];
            Lengths.RemoveRange(n, Lengths.Count - n);
            Stride *= 2;
        }
    }

    public sealed class AreaTrack
    {
        private int skipped;
        private uint pending;
        private bool hasPending;

        /// <summary>The path, packed with <see cref="Pack"/>, with <see cref="IsBreak"/> marks where the pencil was lifted.</summary>
        public List<uint> Points { get; } = [];

        public int Stride { get; internal set; } = 1;

        /// <summary>The button last chosen (0, 1, 2), −1 before any.</summary>
        public int ColorIndex { get; set; } = -1;

        public Color Color { get; set; } = Color.White;

        public int Frames => Points.Count * Stride;

        internal void Add(uint p, uint q, int cap)
        {
            // A path of lifts only could not be thinned below the cap: the rest is left out.
            if (Points.Count >= cap) return;
            uint last = hasPending ? pending : Points.Count > 0 ? Points[^1] : Break;
            if (last != p)
            {
                // The pencil came from elsewhere: a new stroke starts where it is now.
                Flush();
                if (Points.Count > 0 && Points[^1] != Break) Points.Add(Break);
                Points.Add(p);
                skipped = 0;
            }
            if (++skipped < Stride)
            {
                pending = q;
                hasPending = true;
                return;
            }
            skipped = 0;
            hasPending = false;
            Points.Add(q);
            if (Points.Count >= cap) Thin();
        }

        /// <summary>Keeps the point a skipped frame left waiting (the end of a stroke).</summary>
        internal void Flush()
        {
            if (!hasPending) return;
            hasPending = false;
            Points.Add(pending);
        }

        private void Thin()
        {
            int n = 0, inRun = 0;
            for (int i = 0; i < Points.Count; i++)
            {
                uint v = Points[i];
                bool keep = v == Break || inRun % 2 == 0 || i + 1 == Points.Count || Points[i + 1] == Break;
                inRun = v == Break ? 0 : inRun + 1;
                if (keep) Points[n++] = v;
            }
            Points.RemoveRange(n, Points.Count - n);
            Stride *= 2;
        }
    }

    /// <summary>Where the record of a gallery picture waits between visits.</summary>
    public static string GalleryPath(string id)
    {
        var clean = new string([.. id.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_')]);
        return Path.Combine(Application.PersistentDataPath, "replays", "gallery-" + (clean.Length > 0 ? clean : "picture") + ".bin");
    }

    /// <summary>
    /// The record of gallery picture <paramref name="id"/>: the steps before <paramref name="start"/>
    /// as stored on earlier visits (a step with nothing stored is filled at its turn), the rest empty.
    /// </summary>
    public static PlayRecord ForGallery(string id, int steps, int start)
    {
        var record = new PlayRecord(0, steps);
        string path = GalleryPath(id);
        try
        {
            if (File.Exists(path) && !record.TryLoad(BoundedFile.ReadAllBytes(path, MaxFileBytes)))
                Log.Warning($"The stored replay of \"{id}\" does not fit the picture; its earlier steps replay as filled.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The stored replay of \"{id}\" could not be read: {ex.Message}");
        }
        for (int i = Math.Max(0, start); i < steps; i++) record.ResetArea(i);
        return record;
    }

    /// <summary>Stores the record of a gallery picture for its next visit (through a temporary file).</summary>
    public void SaveGallery(string id)
    {
        string path = GalleryPath(id);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string temp = path + ".tmp";
            File.WriteAllBytes(temp, ToBytes());
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The replay of \"{id}\" could not be stored: {ex.Message}");
        }
    }

    /// <summary>The record as bytes (little-endian), for a picture played over several visits.</summary>
    public byte[] ToBytes()
    {
        foreach (var a in Areas) a.Flush();
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            w.Write(Magic);
            w.Write(Version);
            w.Write(Lines.Count);
            foreach (var l in Lines)
            {
                w.Write(l.Stride);
                w.Write(l.Lengths.Count);
                foreach (int v in l.Lengths) w.Write(v);
            }
            w.Write(Areas.Count);
            foreach (var a in Areas)
            {
                w.Write(a.Stride);
                w.Write(a.ColorIndex);
                w.Write(a.Color.R);
                w.Write(a.Color.G);
                w.Write(a.Color.B);
                w.Write(a.Color.A);
                w.Write(a.Points.Count);
                foreach (uint v in a.Points) w.Write(v);
            }
        }
        return ms.ToArray();
    }

    /// <summary>Reads <see cref="ToBytes"/> back into a record of this shape; false (and nothing changed) for bytes that are not one.</summary>
    public bool TryLoad(byte[] bytes)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, writable: false));
            if (r.ReadUInt32() != Magic || r.ReadInt32() != Version) return false;
            var lines = new List<LineTrack>();
            int nl = r.ReadInt32();
            if (nl != Lines.Count) return false;
            for (int i = 0; i < nl; i++)
            {
                var t = new LineTrack { Stride = Positive(r.ReadInt32()) };
                int n = Count(r.ReadInt32());
                for (int k = 0; k < n; k++) t.Lengths.Add(r.ReadInt32());
                lines.Add(t);
            }
            var areas = new List<AreaTrack>();
            int na = r.ReadInt32();
            if (na != Areas.Count) return false;
            for (int i = 0; i < na; i++)
            {
                var t = new AreaTrack { Stride = Positive(r.ReadInt32()), ColorIndex = r.ReadInt32(), Color = new Color(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()) };
                int n = Count(r.ReadInt32());
                for (int k = 0; k < n; k++) t.Points.Add(r.ReadUInt32());
                areas.Add(t);
            }
            for (int i = 0; i < nl; i++) Lines[i] = lines[i];
            for (int i = 0; i < na; i++) Areas[i] = areas[i];
            return true;
        }
        catch (Exception ex) when (ex is EndOfStreamException or IOException or InvalidDataException)
        {
            return false;
        }

        int Count(int n) => n >= 0 && n <= ItemCap ? n : throw new InvalidDataException("sample count out of range");
        static int Positive(int n) => n is > 0 and <= 1 << 24 ? n : throw new InvalidDataException("stride out of range");
    }
}
