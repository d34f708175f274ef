using System.Text.Json;
using Cubeburst.Engine.Content.Readers;

namespace Cubeburst.Engine.Content.Binding;

/// <summary>
/// A member set through a box: a natively compiled build has only the generic code it was built with, so it cannot
/// make a <see cref="MemberBinder{T}"/> (or the reader under it) for a value type it never saw at build time.
/// </summary>
sealed class BoxedMemberBinder : MemberBinder
{
    Reader? reader;

    public BoxedMemberBinder(ConfigMember member) : base(member) { }

    public override void Bind(object target, JsonElement value, BindContext c)
    {
        c.Push(Segment);
        var r = reader ??= Reader.For(Member.Type, boxed: true);
        var v = r.ReadBoxed(value, c, r.Merges ? Member.Get(target) : null);
        if (Member.Range?.Refusal(v) is string outside) throw c.Fail(outside);
        try { Member.Set(target, v); }
        catch (Exception ex) when (ex is not ContentException)
        {
            throw c.Fail("the value was refused: " + ex.Message, ex);
        }
        c.Pop();
    }
}
