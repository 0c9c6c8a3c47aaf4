namespace PicQuiz.Game.content;

/// <summary>
/// The store keys of one Bool array of <see cref="PlayerPrefsArray"/>: its length entry and the entry each
/// element's value is kept under ("PlayerPrefsPlus:bool:PlayerPrefsArray:Bool:" + key + index). Made once and
/// kept, so reading a category's solved words at every scene load makes no strings.
/// </summary>
public sealed class BoolArrayKeys
{
    /// <summary>Elements whose keys are kept; keys beyond (only a damaged store asks for them) are made when asked.</summary>
    private const int KeptElements = 4096;

    private string[] _elements = [];

    public BoolArrayKeys(string key)
    {
        Key = key;
        LengthKey = PlayerPrefsArray.LengthKey("Bool", key);
    }

    /// <summary>The array's key.</summary>
    public string Key { get; }

    /// <summary>The key of the array's length entry.</summary>
    public string LengthKey { get; }

    /// <summary>The store key element <paramref name="index"/>'s value is kept under.</summary>
    public string Element(int index)
    {
        if (index >= KeptElements)
        {
            return Make(index);
        }

        if (index >= _elements.Length)
        {
            var grown = new string[Math.Min(KeptElements, Math.Max(index + 1, _elements.Length * 2))];
            Array.Copy(_elements, grown, _elements.Length);
            for (var i = _elements.Length; i < grown.Length; i++)
            {
                grown[i] = Make(i);
            }

            _elements = grown;
        }

        return _elements[index];
    }

    private string Make(int index) => PlayerPrefsPlus.BoolPrefix + PlayerPrefsArray.ElementKey("Bool", Key, index);
}
