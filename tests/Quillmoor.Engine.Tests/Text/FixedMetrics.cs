/*
 * Supplies made-up font measurements through one shared face, so that layout tests can work out
 * positions by hand without loading a font.
 */
using Quillmoor.Engine.Text;

namespace Quillmoor.Engine.Tests.Text;

/// <summary>Every character is one em wide (10 units at size 10); ascent 0.8, descent 0.2.</summary>
internal sealed class FixedMetrics : IGlyphMetrics
{
    public static readonly FixedMetrics Instance = new();
    private readonly GlyphFace face = new FixedFace();

    public GlyphFace Face(string font, bool bold, bool italic, int codepoint) => face;

    private sealed class FixedFace : GlyphFace
    {
        public FixedFace() : base("fixed") { }
        public override float AdvanceEm(int codepoint) => 1f;
        public override float AscentEm => 0.8f;
        public override float DescentEm => 0.2f;
        /// <summary>
        /// Larger than ascent plus descent (1.0), so a line at size 10 is 12 units high while its
        /// glyphs span 10.
        /// </summary>
        public override float LineHeightEm => 1.2f;
    }
}
