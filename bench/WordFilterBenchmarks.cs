/*
 * Times the word filter against the simple approach on the same generated chat lines. The setup
 * draws words and lines from one seeded generator, so every run sees identical data, and builds
 * the filter once outside the timing. Both benchmarks mask with '*' and return how many lines
 * changed.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using FoundationHelper;

namespace Bench;

/// <summary>A 2,000-word list against 10,000 chat lines, against a plain Contains loop over the list.</summary>
[MemoryDiagnoser]
public class WordFilterBenchmarks
{
    private const int WordCount = 2_000;
    private const int LineCount = 10_000;
    private string[] _words = [];
    private string[] _lines = [];
    private Zentrova_FilterWord _filter = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(20261226);
        var words = new HashSet<string>(StringComparer.Ordinal);
        // Counts the set and not the draws, so a repeated word is drawn again until 2,000
        // different ones exist.
        while (words.Count < WordCount)
        {
            bool cjk = random.Next(2) == 0;
            // The upper bound of Next is exclusive: Chinese words have 2 to 4 characters, Latin
            // ones 3 to 6.
            int length = cjk ? random.Next(2, 5) : random.Next(3, 7);
            var word = new StringBuilder(length);
            for (int i = 0; i < length; i++)
                word.Append(cjk ? (char)random.Next(0x4E00, 0x4E00 + 3000) : (char)random.Next('a', 'z' + 1));
            words.Add(word.ToString());
        }
        _words = words.ToArray();

        _lines = new string[LineCount];
        var line = new StringBuilder();
        for (int n = 0; n < LineCount; n++)
        {
            line.Clear();
            int length = random.Next(10, 60);
            while (line.Length < length)
            {
                // Out of ten values, four give a Chinese character, four a letter and two a space.
                int kind = random.Next(10);
                if (kind < 4) line.Append((char)random.Next(0x4E00, 0x4E00 + 3000));
                else if (kind < 8) line.Append((char)random.Next('a', 'z' + 1));
                else line.Append(' ');
            }
            // About one line in ten carries a banned word.
            if (random.Next(10) == 0) line.Insert(random.Next(line.Length), _words[random.Next(_words.Length)]);
            _lines[n] = line.ToString();
        }
        _filter = new Zentrova_FilterWord(_words);
    }

    [Benchmark]
    public int Filter()
    {
        int changed = 0;
        // Compares references, so a changed line is recognised without reading its text again.
        foreach (string text in _lines)
            if (!ReferenceEquals(_filter.Filter(text, '*'), text)) changed++;
        return changed;
    }

    [Benchmark(Baseline = true)]
    public int ContainsLoop()
    {
        int changed = 0;
        foreach (string text in _lines)
        {
            string result = text;
            // Later words search the text already masked: with "abc" before "bcd", "abcd" becomes
            // "***d" and "bcd" no longer matches.
            foreach (string word in _words)
                if (result.Contains(word, StringComparison.Ordinal)) result = result.Replace(word, new string('*', word.Length));
            if (!ReferenceEquals(result, text)) changed++;
        }
        return changed;
    }
}
