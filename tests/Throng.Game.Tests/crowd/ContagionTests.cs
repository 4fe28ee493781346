/*
 * Tests what happens when bodies of different crowds touch. Most tests build crowds in a
 * CrowdWorld, tick it, and call OnControllerColliderHit on one body with the other as argument, so
 * that a single contact can be examined. Its outcome shows in the members' leaders, the crowds'
 * counts and the messages sent. One test instead leaves two leaders close together and lets the
 * ticking world find the contacts, to measure the cool-down.
 */
using System.Numerics;
using Throng.Game.Crowd;
using Throng.Game.Data;
using Throng.Game.Foundation;

namespace Throng.Game.Tests.Crowd;

public class ContagionTests
{
    /// <summary>A crowd of size members with bodies, its leader on the layer at x.</summary>
    static RoleControl Crowd(CrowdWorld w, int layer, int size, float x)
    {
        var leader = w.Leader<RoleControl>(layer, layer == 21 ? CrowdWorld.PlayerBody : CrowdWorld.RobotBody, new Vector3(x, 0, 0));
        // Members stand in a row from z = 40, three apart, well away from their leader at z = 0.
        // Five members reach z = 52.
        for (var i = 0; i < size; i++) leader.AddMemberAtPos(new Vector3(x, 0, 40 + 3 * i), Quaternion.Identity);
        return leader;
    }

    /// <summary>
    /// Needs a crowd with at least one member, as it takes the first one's body.
    /// </summary>
    static InfectiousComponent BodyOf(Leader crowd) => crowd.roles.First!.Value.Proxy!.infectious!;

    public static TheoryData<int, int, string> Contacts => new()
    {
        // size of A's crowd, size of B's crowd, who gains B's or A's member
        { 3, 5, "B takes A's member" },
        { 5, 3, "A takes B's member" },
        { 4, 4, "nothing changes" },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void A_contact_between_members_moves_one_from_the_smaller_crowd_to_the_larger(int sizeA, int sizeB, string outcome)
    {
        using var w = new CrowdWorld();
        var a = Crowd(w, 22, sizeA, 0);
        var b = Crowd(w, 23, sizeB, 50);
        w.Tick();
        var memberA = a.roles.First!.Value;
        var memberB = b.roles.First!.Value;
        // A's body reports the contact in every row, so the rows show that size decides who gains,
        // not who reports. With 3 against 5 the reporting side loses a member and the crowds
        // become 2 and 6.
        memberA.Proxy!.infectious!.OnControllerColliderHit(memberB.Proxy!.infectious!);
        switch (outcome)
        {
            case "B takes A's member":
                Assert.Same(b, memberA.Leader);
                Assert.Equal((sizeA - 1, sizeB + 1), (a.Count, b.Count));
                // The member changes layer along with its leader, from 22 to 23.
                Assert.Equal(23, memberA.Layer);
                break;
            case "A takes B's member":
                Assert.Same(a, memberB.Leader);
                Assert.Equal((sizeA + 1, sizeB - 1), (a.Count, b.Count));
                break;
            default:
                Assert.Equal((sizeA, sizeB), (a.Count, b.Count));
                break;
        }
    }

    [Fact]
    public void An_empty_leader_dies_on_contact_with_any_body_of_a_crowd_with_members_but_gains_neutral_people()
    {
        using var w = new CrowdWorld();
        var lonely = Crowd(w, 22, 0, 0);
        var other = Crowd(w, 23, 1, 50);
        var alsoEmpty = Crowd(w, 24, 0, 100);
        var spawner = new SceneObject("Spawner") { Layer = 20 }.AddComponent<RoleSpawner>();
        spawner.resID = CrowdWorld.NeutralBody;
        var person = spawner.AddMemberAtPos(new Vector3(0, 0, 60), Quaternion.Identity);
        person.Layer = 20;
        w.Tick();

        lonely.infectious!.OnControllerColliderHit(alsoEmpty.infectious!); // 0 against 0: nothing
        Assert.DoesNotContain(w.Messages, m => m.Type == MsgType.RoleDie);

        person.Proxy!.infectious!.OnControllerColliderHit(lonely.infectious!); // neutral strength is -1
        Assert.Same(lonely, person.Leader);
        // The person has to leave again, because the next contact needs a leader without members.
        lonely.RemoveRole(person);
        person.Destory();

        // One member against none: the leader dies, and the message carries first the dead leader,
        // then the one whose crowd did it. The count below stays at 1, so the killer gains no
        // member.
        BodyOf(other).OnControllerColliderHit(lonely.infectious!);
        var die = Assert.Single(w.Messages, m => m.Type == MsgType.RoleDie);
        Assert.Same(lonely, die.Args[0]);
        Assert.Same(other, die.Args[1]);
        Assert.Equal(1, other.Count);

        // Two members against one would win a member contact, but the body hit here is a leader
        // that still has a member, so no second death is sent.
        other.infectious!.OnControllerColliderHit(Crowd(w, 25, 2, 150).infectious!); // a leader with members is not harmed
        Assert.Single(w.Messages, m => m.Type == MsgType.RoleDie);
    }

    [Fact]
    public void The_system_applies_pairs_a_frame_later_and_rests_both_bodies_for_the_cool_down()
    {
        using var w = new CrowdWorld();
        // Two leaders without members, half a unit apart: neither can win or die, so the contact
        // can recur for as long as the world ticks.
        var a = Crowd(w, 22, 0, 0);
        var b = Crowd(w, 23, 0, 0.5f);
        var sound = new ContactCounter();
        var vibration = new ContactCounter();
        GameProviders.Current.ContactSound = sound;
        GameProviders.Current.ContactVibration = vibration;
        a.vibrator = true;
        var contacts = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            w.Tick();
            // A body's time is that of its last contact, so a changed value marks a new one. Each
            // is noted once, however many frames it stays.
            if (a.infectious!.time > 0 && (contacts.Count == 0 || contacts[^1] != a.infectious.time)) contacts.Add(a.infectious.time);
        }
        Assert.True(contacts.Count >= 2, "pairs again after the cool-down");
        // Neighbouring contacts must lie further apart than the cool-down; the small margin allows
        // for float rounding.
        Assert.All(contacts.Zip(contacts.Skip(1)), p => Assert.True(p.Second - p.First > w.Contagion.nonNnfectiousTime - 1e-4f));
        // One contact stamps the same time on both bodies, so both rest equally long.
        Assert.Equal(a.infectious!.time, b.infectious!.time);
        Assert.True(sound.Count >= contacts.Count, "equal crowds still give the player's contact feedback");
        Assert.Equal(sound.Count, vibration.Count); // each provider hears every contact
    }

    sealed class ContactCounter : IContactFeedback
    {
        public int Count;
        public void OnContact() => Count++;
    }

    [Fact]
    public void A_piece_is_taken_only_by_the_players_leader()
    {
        using var w = new CrowdWorld();
        var pieces = new SceneObject("Pieces") { Layer = 20 }.AddComponent<CollectSpawner>();
        pieces.resID = CrowdWorld.OtherBody;
        var piece = pieces.AddMemberAtPos(new Vector3(0, 0, 9), Quaternion.Identity);
        piece.Layer = 20;
        var robot = Crowd(w, 22, 0, 0);
        var player = w.Leader<PlayerMovementControl>(21, CrowdWorld.PlayerBody, new Vector3(5, 0, 0));
        w.Tick();
        var body = piece.Proxy!.infectious!;
        body.flag = 1;

        // A robot's leader leaves the piece with its spawner. The body's time is still -1, so the
        // refused contact starts no cool-down either.
        robot.infectious!.OnControllerColliderHit(body);
        Assert.Same(pieces, piece.Leader);
        Assert.Equal(-1, body.time);
        Assert.Equal(1, pieces.Count);

        // The same piece now meets the player's leader: it leaves the spawner, raises the player's
        // collected count to 1 and is itself the argument of the message.
        body.OnControllerColliderHit(player.infectious!);
        Assert.Equal(0, pieces.Count);
        Assert.Equal(1, PlayerData.Instance.GetSkinColloectNum());
        Assert.Same(piece, Assert.Single(w.Messages, m => m.Type == MsgType.CollectMsg).Args[0]);
    }
}
