using System.Text;

namespace FoundationHelper;

/// <summary>
/// Finds banned words in a text and masks them, also when their letters are spread apart by blanks or
/// punctuation. Candidates are found by one array access on the first unit of the word.
/// </summary>
public class Zentrova_FilterWord
{
    // One slot per UTF-16 unit U+0000..U+FFFE; a word starting with U+FFFF has no slot and is never found.
    private const int LexiconSize = 0xFFFF;

    private readonly WordGroup?[] MEMORYLEXICON = new WordGroup?[LexiconSize];
    private string sourctText = string.Empty;
    private int cursor;
    private int wordlenght;
    private int nextCursor;
    private readonly List<string> illegalWords = new();
    private string dictionaryPath = string.Empty;

    public Zentrova_FilterWord() { }

    public Zentrova_FilterWord(string[] words)
    {
        initDictionary(words);
    }

    /// <summary>The pieces of text masked by the latest <see cref="Filter"/> call, in order of finding.</summary>
    public List<string> IllegalWords => illegalWords;
    public string SourctText { get => sourctText; set => sourctText = value ?? string.Empty; }
    public string DictionaryPath { get => dictionaryPath; set => dictionaryPath = value ?? string.Empty; }

    /// <summary>Reads the words, one per line in UTF-8, from <see cref="DictionaryPath"/>.</summary>
    public void LoadDictionary()
    {
        if (!File.Exists(dictionaryPath))
        {
            Engine.EngineLog.Error("FilterWord: word list not found: " + dictionaryPath);
            return;
        }
        var words = new List<string>();
        foreach (string line in File.ReadAllLines(dictionaryPath, Encoding.UTF8)) words.Add(ToDBC(line));
        words.Sort(StringComparer.Ordinal);
        var unique = new List<string>(words.Count);
        foreach (string w in words)
            if (unique.Count == 0 || unique[^1] != w) unique.Add(w);
        initDictionary(unique.ToArray());
    }

    public void initDictionary(string[] words)
    {
        Array.Clear(MEMORYLEXICON);
        var kept = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (string word in words)
        {
            if (string.IsNullOrEmpty(word) || word == " ") continue;
            string folded = ToDBC(word);
            if (seen.Add(folded)) kept.Add(folded);
        }
        foreach (string word in kept)
        {
            char first = word[0];
            if (first >= LexiconSize) continue;
            (MEMORYLEXICON[first] ??= new WordGroup()).Add(word[1..]);
        }
    }

    public string Filter(string strSrc, char replaceChar)
    {
        ArgumentNullException.ThrowIfNull(strSrc);
        cursor = 0;
        sourctText = strSrc;
        // Only the latest call's pieces are kept, so a long-lived filter does not grow without bound.
        illegalWords.Clear();
        if (strSrc.Length == 0) return string.Empty;

        char[]? output = null;
        for (int p = 0; p < strSrc.Length; p++, cursor = p)
        {
            char first = Fold(strSrc[p]);
            if (first >= LexiconSize) continue;
            WordGroup? group = MEMORYLEXICON[first];
            if (group is null) continue;
            List<string> remainders = group.groupList;
            for (int i = 0; i < remainders.Count; i++)
            {
                string remainder = remainders[i];
                int extent;
                if (remainder.Length == 0) extent = 0;
                else if (Check(remainder)) extent = wordlenght;
                else continue;

                output ??= strSrc.ToCharArray();
                illegalWords.Add(new string(output, p, extent + 1));
                output.AsSpan(p, extent + 1).Fill(replaceChar);
                // Go on at the unit after the match, where the lexicon is consulted afresh.
                p += extent;
                break;
            }
        }
        return output is null ? strSrc : new string(output);
    }

    private bool Check(string blackWord)
    {
        wordlenght = 0;
        nextCursor = cursor + 1;
        if (blackWord.Length == 0) return false;
        string text = sourctText;
        int last = text.Length - 1;
        foreach (char unit in blackWord)
        {
            if (nextCursor > last) return false;
            int look = nextCursor;
            while (!IsSignificant(text[look]))
            {
                if (look == last) return false;
                wordlenght++;
                look++;
            }
            if (text[look] != unit) return false;
            wordlenght++;
            nextCursor = look + 1;
        }
        return true;
    }

    private static bool IsSignificant(char c) => isCHS(c) || isNum(c) || isAlphabet(c);

    public static bool isCHS(char c) => c >= '\u4E00' && c <= '\u9FA5';
    public static bool isNum(char c) => c >= '0' && c <= '9';
    public static bool isAlphabet(char c) => (c >= 'a' && c <= 'z') || (c >= 'A' && c <= 'Z');

    private static char Fold(char c) => c switch
    {
        '\u3000' => ' ',
        >= '\uFF01' and <= '\uFF5E' => (char)(c - 0xFEE0),
        _ => c,
    };

    public static string ToDBC(string input)
    {
        char[]? folded = null;
        for (int i = 0; i < input.Length; i++)
        {
            char f = Fold(input[i]);
            if (f == input[i]) continue;
            folded ??= input.ToCharArray();
            folded[i] = f;
        }
        return folded is null ? input : new string(folded);
    }
}
