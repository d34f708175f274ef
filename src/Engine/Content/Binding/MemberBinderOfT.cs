/*
 * Binds one member through typed accessors: the reader makes a T from the JSON, the range may
 * refuse it, then the setter stores it.
 */
using System.Text.Json;
using Cubeburst.Engine.Content.Readers;

namespace Cubeburst.Engine.Content.Binding;

sealed class MemberBinder<T> : MemberBinder
{
    Reader<T>? reader;
    Action<object, T>? setter;
    Func<object, T>? getter;

    public MemberBinder(ConfigMember member) : base(member) { }

    public override void Bind(object target, JsonElement value, BindContext c)
    {
        c.Push(Segment);
        var r = reader ??= Reader.For<T>();
        // A merging reader builds on the member's current value; otherwise no getter is made.
        T existing = r.Merges ? (getter ??= Member.Getter<T>())(target) : default!;
        var v = r.Read(value, c, existing);
        if (Member.Range?.Refusal(v) is string outside) throw c.Fail(outside);
        try { (setter ??= Member.Setter<T>())(target, v); }
        catch (Exception ex) when (ex is not ContentException)
        {
            throw c.Fail("the value was refused: " + ex.Message, ex);
        }
        // Skipped on a throw: Fail has by then copied the trail into its message.
        c.Pop();
    }
}
