using System.Globalization;
using System.Text;

namespace Tessera.Tools.Text;

/// <summary>The table's syllables in row order, and the spelling of a toned reading as one of them.</summary>
internal static class PinyinSyllables
{
    /// <summary>
    /// Alphabetical, except that "shei" stands between "shuang" and "shui" and the late additions follow "zuo". No
    /// character stands in two rows, so the order changes no result; it is kept so the rows read as they always have.
    /// </summary>
    public static readonly IReadOnlyList<string> InTableOrder =
    [
        "a", "ai", "an", "ang", "ao", "ba", "bai", "ban", "bang", "bao", "bei", "ben", "beng", "bi", "bian", "biao", "bie",
        "bin", "bing", "bo", "bu", "ca", "cai", "can", "cang", "cao", "ce", "ceng", "cha", "chai", "chan", "chang", "chao",
        "che", "chen", "cheng", "chi", "chong", "chou", "chu", "chuai", "chuan", "chuang", "chui", "chun", "chuo", "ci",
        "cong", "cou", "cu", "cuan", "cui", "cun", "cuo", "da", "dai", "dan", "dang", "dao", "de", "deng", "di", "dian",
        "diao", "die", "ding", "diu", "dong", "dou", "du", "duan", "dui", "dun", "duo", "e", "en", "er", "fa", "fan", "fang",
        "fei", "fen", "feng", "fo", "fou", "fu", "ga", "gai", "gan", "gang", "gao", "ge", "gei", "gen", "geng", "gong",
        "gou", "gu", "gua", "guai", "guan", "guang", "gui", "gun", "guo", "ha", "hai", "han", "hang", "hao", "he", "hei",
        "hen", "heng", "hong", "hou", "hu", "hua", "huai", "huan", "huang", "hui", "hun", "huo", "ji", "jia", "jian",
        "jiang", "jiao", "jie", "jin", "jing", "jiong", "jiu", "ju", "juan", "jue", "jun", "ka", "kai", "kan", "kang", "kao",
        "ke", "ken", "keng", "kong", "kou", "ku", "kua", "kuai", "kuan", "kuang", "kui", "kun", "kuo", "la", "lai", "lan",
        "lang", "lao", "le", "lei", "leng", "li", "lia", "lian", "liang", "liao", "lie", "lin", "ling", "liu", "long", "lou",
        "lu", "lu:", "luan", "lue:", "lun", "luo", "ma", "mai", "man", "mang", "mao", "mei", "men", "meng", "mi", "mian",
        "miao", "mie", "min", "ming", "miu", "mo", "mou", "mu", "na", "nai", "nan", "nang", "nao", "nei", "nen", "neng", "ni",
        "nian", "niang", "nie", "nin", "ning", "niu", "nong", "nu", "nu:", "nuan", "nue:", "nuo", "ou", "pa", "pai", "pan",
        "pang", "pao", "pei", "pen", "peng", "pi", "pian", "piao", "pie", "pin", "ping", "po", "pou", "pu", "qi", "qia",
        "qian", "qiang", "qiao", "qie", "qin", "qing", "qiong", "qiu", "qu", "quan", "que", "qun", "ran", "rang", "rao",
        "re", "ren", "reng", "ri", "rong", "rou", "ru", "ruan", "rui", "run", "ruo", "sa", "sai", "san", "sang", "sao", "se",
        "sen", "seng", "sha", "shai", "shan", "shang", "shao", "she", "shen", "sheng", "shi", "shou", "shu", "shua", "shuai",
        "shuan", "shuang", "shei", "shui", "shun", "shuo", "si", "song", "sou", "su", "suan", "sui", "sun", "suo", "ta",
        "tai", "tan", "tang", "tao", "te", "teng", "ti", "tian", "tiao", "tie", "ting", "tong", "tou", "tu", "tuan", "tui",
        "tun", "tuo", "wa", "wai", "wan", "wang", "wei", "wen", "weng", "wo", "wu", "xi", "xia", "xian", "xiang", "xiao",
        "xie", "xin", "xing", "xiong", "xiu", "xu", "xuan", "xue", "xun", "ya", "yan", "yang", "yao", "ye", "yi", "yin",
        "ying", "yo", "yong", "you", "yu", "yuan", "yue", "yun", "za", "zai", "zan", "zang", "zao", "ze", "zei", "zen",
        "zeng", "zha", "zhai", "zhan", "zhang", "zhao", "zhe", "zhen", "zheng", "zhi", "zhong", "zhou", "zhu", "zhua",
        "zhuan", "zhuai", "zhuang", "zhui", "zhun", "zhuo", "zi", "zong", "zou", "zu", "zuan", "zui", "zun", "zuo", "ne",
        "ei", "niao", "m", "n", "o", "dia", "cen", "nou", "me",
    ];

    private static readonly HashSet<string> Known = new(InTableOrder, StringComparer.Ordinal);

    public static bool IsKnown(string syllable) => Known.Contains(syllable);

    /// <summary>
    /// A toned reading ("lǚ", "nüè", "ḿ") spelled without tones, with ü as "u:" after the u, or after the final e in
    /// "lüe"/"nüe" ("lu:", "lue:"). Null when the reading holds anything but Latin letters.
    /// </summary>
    public static string? Toneless(string reading)
    {
        var spelled = new StringBuilder(reading.Length + 1);
        foreach (char c in reading.Normalize(NormalizationForm.FormD))
        {
            if (c == '\u0308')
            {
                spelled.Append(':');
            }
            else if (CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark)
            {
                // Tone marks, and the circumflex of ê: the table has no place for either.
            }
            else if (c is >= 'a' and <= 'z')
            {
                spelled.Append(c);
            }
            else if (c is >= 'A' and <= 'Z')
            {
                spelled.Append((char)(c + ('a' - 'A')));
            }
            else
            {
                return null;
            }
        }
        if (spelled.Length == 0)
        {
            return null;
        }
        spelled.Replace("u:e", "ue:");
        return spelled.ToString();
    }
}
