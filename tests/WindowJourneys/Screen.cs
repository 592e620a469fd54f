using System.Globalization;
using System.Text;

namespace KalveroLens.WindowJourneys;

/// <summary>A word the OCR read on screen, with where it stands in window units.</summary>
public sealed record Word(string Text, Box Box, int Line);

/// <summary>One look at the window: its pixels and, read once when first asked, the words on it.</summary>
public sealed class Screen
{
    // Read at twice the size: the app's captions are 12-13 px, which the OCR misreads at 1:1.
    private const int OcrScale = 2;
    private readonly string _languages;
    private IReadOnlyList<Word>? _words;

    internal Screen(Picture picture, string languages)
    {
        Picture = picture;
        _languages = languages;
    }

    public Picture Picture { get; }

    public Rgb Pixel(int x, int y) => Picture[x, y];

    public IReadOnlyList<Word> Words => _words ??= Read();

    /// <summary>The words line by line, as a person would read them off the screen.</summary>
    public string Text => string.Join("\n", Words.GroupBy(w => w.Line).Select(l => string.Join(" ", l.Select(w => w.Text))));

    public bool Has(string text) => Find(text) is not null;

    /// <summary>
    /// Where <paramref name="text"/> stands: consecutive words of one line that spell it (case, punctuation and
    /// spacing aside), whole words only, so "Show" is not found in "Showroom". The topmost match wins.
    /// </summary>
    public Box? Find(string text) => FindAll(text).Cast<Box?>().FirstOrDefault();

    public IEnumerable<Box> FindAll(string text)
    {
        var wanted = Normalise(text);
        if (wanted.Length == 0) yield break;
        foreach (var line in Words.GroupBy(w => w.Line).OrderBy(l => l.Min(w => w.Box.Y)))
        {
            var words = line.OrderBy(w => w.Box.X).ToList();
            for (var start = 0; start < words.Count; start++)
            {
                var spelt = "";
                var box = words[start].Box;
                for (var end = start; end < words.Count && spelt.Length < wanted.Length; end++)
                {
                    spelt += Normalise(words[end].Text);
                    box = Box.Union(box, words[end].Box);
                    if (spelt == wanted)
                    {
                        yield return box;
                        break;
                    }
                }
            }
        }
    }

    internal static string Normalise(string text)
    {
        var builder = new StringBuilder();
        foreach (var c in text.Normalize(NormalizationForm.FormC))
            if (char.IsLetterOrDigit(c)) builder.Append(char.ToLower(c, CultureInfo.InvariantCulture));
        return builder.ToString();
    }

    private IReadOnlyList<Word> Read()
    {
        // The plain picture finds text on the app's dark and light surfaces; a second look at the pixels that stand
        // out from their surroundings finds light text on coloured buttons and coloured text on dark rows, which
        // one global threshold merges with what is behind them.
        // Both readings are kept: a word misread in one is usually read right in the other.
        return [.. Read(Picture, 0), .. Read(Picture.Contrasted(), 1000000)];
    }

    private IEnumerable<Word> Read(Picture picture, int lineOffset)
    {
        var image = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"kl-ocr-{Guid.NewGuid():N}.ppm");
        File.WriteAllBytes(image, picture.ToPpm(OcrScale));
        try
        {
            // Sparse text: a screen is scattered labels, not a page of paragraphs.
            var tsv = Tools.Run("tesseract", [image, "stdout", "--psm", "11", "-l", _languages, "tsv"], TimeSpan.FromSeconds(30),
                ("OMP_THREAD_LIMIT", "1"));
            var words = new List<Word>();
            foreach (var row in tsv.Split('\n').Skip(1))
            {
                var cells = row.Split('\t');
                if (cells.Length < 12 || cells[0] != "5" || string.IsNullOrWhiteSpace(cells[11])) continue;
                if (!double.TryParse(cells[10], CultureInfo.InvariantCulture, out var confidence) || confidence < 30) continue;
                int Cell(int i) => int.Parse(cells[i], CultureInfo.InvariantCulture);
                var box = new Box(Cell(6) / OcrScale, Cell(7) / OcrScale, Cell(8) / OcrScale, Cell(9) / OcrScale);
                words.Add(new Word(cells[11].Trim(), box, lineOffset + Cell(2) * 10000 + Cell(3) * 100 + Cell(4)));
            }

            return words;
        }
        finally
        {
            File.Delete(image);
        }
    }
}
