using System.Numerics;
using System.Text.RegularExpressions;
using InkBloom.Engine;
using InkBloom.Level.Authoring;
using InkBloom.Svg;

namespace InkBloom.LevelTool;

/// <summary>
/// mend-colours: for every area of a picture whose offered colours some eyes cannot tell apart,
/// writes the nearest distractors that stay apart into the picture's data-distractors
/// (<see cref="DistractorColors.Mend"/>). Areas without data-distractors need nothing: the
/// importer's own choice is mended the same way. Re-import the pictures afterwards.
/// </summary>
public static partial class ColourMend
{
    public static int Run(IReadOnlyList<FileInfo> pictures, TextWriter stdout, TextWriter stderr)
    {
        int changedPictures = 0, mendedAreas = 0, failed = 0;
        foreach (var svg in pictures)
        {
            string text;
            PictureImporter.Result result;
            try
            {
                text = File.ReadAllText(svg.FullName);
                result = PictureImporter.Import(SvgDocument.Load(svg.FullName), Path.GetFileNameWithoutExtension(svg.Name));
            }
            catch (Exception ex) when (ex is IOException or FormatException or System.Xml.XmlException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"{svg.Name}: {ex.Message}");
                failed++;
                continue;
            }
            string mended = text;
            // A gallery picture's steps come with their colour; nothing is offered to choose from.
            var areas = result.Template.IdGallery.Length > 0 ? [] : result.Template.ColorAreas;
            for (int i = 0; i < areas.Count; i++)
            {
                if (areas[i].Area is not { } rec || ContentValidator.OfferedColours(rec) is not { } offered) continue;
                if (ColorVision.WorstDifference(offered) >= ColorVision.MinDifference) continue;
                int right = Math.Clamp(rec.AccurateColorIndex, 0, 2);
                int[] wrong = [.. Enumerable.Range(0, 3).Where(k => k != right)];
                var fix = DistractorColors.Mend(Wide(offered[right]), Wide(offered[wrong[0]]), Wide(offered[wrong[1]]));
                string name = areas[i].Name ?? "";
                if (fix.Failed)
                {
                    stderr.WriteLine($"{svg.Name}: \"{name}\": no distractors near the given ones stay apart; choose others by hand");
                    failed++;
                    continue;
                }
                string value = Hex(fix.First) + " " + Hex(fix.Second);
                if (SetDistractors(mended, name, value) is not { } next)
                {
                    stderr.WriteLine($"{svg.Name}: \"{name}\": no element with this id and data-distractors to change; give the area an id and data-distractors=\"{value}\"");
                    failed++;
                    continue;
                }
                stdout.WriteLine($"{svg.Name}: \"{name}\": distractors {string.Join(" ", wrong.Select(k => Hex(Wide(offered[k]))))} -> {value}");
                mended = next;
                mendedAreas++;
            }
            if (ReferenceEquals(mended, text)) continue;
            File.WriteAllText(svg.FullName, mended);
            changedPictures++;
        }
        stdout.WriteLine($"{changedPictures} pictures changed, {mendedAreas} areas mended" + (failed > 0 ? $", {failed} left to do by hand" : "") + "; re-import the changed pictures");
        return failed > 0 ? 1 : 0;
    }

    /// <summary>The SVG text with the data-distractors of the element <paramref name="id"/> set to <paramref name="value"/>; null when there is no such attribute.</summary>
    public static string? SetDistractors(string svg, string id, string value)
    {
        if (id.Length == 0) return null;
        foreach (Match tag in StartTag().Matches(svg))
        {
            if (!Regex.IsMatch(tag.Value, $"\\sid=\"{Regex.Escape(id)}\"")) continue;
            var attribute = Distractors().Match(tag.Value);
            if (!attribute.Success) return null;
            string changed = tag.Value[..attribute.Index] + $"data-distractors=\"{value}\"" + tag.Value[(attribute.Index + attribute.Length)..];
            return svg[..tag.Index] + changed + svg[(tag.Index + tag.Length)..];
        }
        return null;
    }

    private static Vector4 Wide(Vector3 c) => new(c, 1f);

    private static string Hex(Vector4 c) => Color.FromVector4(c).ToHex();

    [GeneratedRegex("<[A-Za-z][^>]*>")]
    private static partial Regex StartTag();

    [GeneratedRegex("data-distractors=\"[^\"]*\"")]
    private static partial Regex Distractors();
}
