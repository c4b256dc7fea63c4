namespace Zelvo.I18NKit;

/// <summary>
/// A JSON language file: <c>{ "data": [ { "key": "...", "value": "..." } ] }</c>. Other members
/// are ignored; in a Base64 file every value is the Base64 form of the text's UTF-8 bytes.
/// </summary>
internal sealed class I18NJsonTpl
{
    /// <summary>The file's strings; null when the file has no <c>data</c>.</summary>
    public S_KV[]? data;

    /// <summary>One string of the file.</summary>
    public struct S_KV
    {
        /// <summary>The lookup key.</summary>
        public string? key;

        /// <summary>The text, or its Base64 form.</summary>
        public string? value;
    }
}
