/*
 * Holds what the binders of a configured member share; TypeBinder picks the subclass and calls
 * Bind for a matched key.
 */
using System.Text.Json;

namespace Cubeburst.Engine.Content.Binding;

internal abstract class MemberBinder
{
    protected MemberBinder(ConfigMember member)
    {
        Member = member;
        Segment = "." + member.ContentName;
    }

    public ConfigMember Member { get; }
    protected string Segment { get; }

    public abstract void Bind(object target, JsonElement value, BindContext c);
}
