/*
 * Answers a teacher's schedule for one calendar day and records that a user joined a room. The day
 * handler validates the date and the teacher, reads the classes in start order and attaches each
 * one's recordings. The join handler checks the room and the user, then stores a timestamped row.
 * Both refuse through Envelope.Refuse before touching any further data.
 */
using System.Globalization;
using Korva.DemoService.Data;
using Korva.DemoService.Hosting;
using Korva.DemoService.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Korva.DemoService.Endpoints;

/// <summary>The teacher's virtual classes of one day with their recordings, and the join notice.</summary>
internal static class VirtualClassEndpoints
{
    public static void Map(RouteGroupBuilder service)
    {
        service.MapGet("GetVirtualClassForTeacher", Day).WithName("GetVirtualClassForTeacher");
        service.MapGet("SetVirtualClassJoinTime", Join).WithName("SetVirtualClassJoinTime");
    }

    private static IResult Day(HttpRequest request, ServiceState state)
    {
        var query = new WireQuery(request);
        var teacherId = query.Int("ogretmenId");
        var year = query.Int("year");
        var month = query.Int("month");
        var day = query.Int("day");
        // Year and month must be tested before the day, because DaysInMonth throws when they are
        // out of range. It also settles leap years: 29 February is refused for 2023 and accepted
        // for 2024.
        if (year is < 1 or > 9999 || month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month))
            return Envelope.Refuse("Geçersiz tarih.");
        if (TeacherRecord.ById(state.Database, teacherId) is null)
            return Envelope.Refuse("Öğretmen bulunamadı.");
        var date = new DateTime(year, month, day);
        // The range is half open: a class at 00:00 belongs to the day it starts, not to the one
        // before. starts_at is read as text, so the bounds hold only while DbTime.Store writes a
        // form that sorts in time order. The inner join drops a class whose class_branch row is
        // missing.
        var events = state.Database.Query(
            """
            SELECT v.event_id, v.room_id, c.name, v.event_name, v.starts_at, v.duration, v.join_url, v.sco_id, v.record_url, v.kind
            FROM virtual_class v JOIN class_branch c ON c.id = v.class_id
            WHERE v.teacher_id = $t AND v.starts_at >= $from AND v.starts_at < $to
            ORDER BY v.starts_at
            """,
            r => (Event: r.GetInt32(0), Room: r.GetInt32(1), Class: r.GetString(2), Name: r.GetString(3),
                Start: DbTime.Load(r.GetString(4)), Duration: r.GetInt32(5), Join: r.GetString(6), Sco: r.GetString(7),
                Record: r.GetString(8), Kind: r.GetInt32(9)),
            ("$t", teacherId), ("$from", DbTime.Store(date)), ("$to", DbTime.Store(date.AddDays(1))));
        // Runs one recordings query per class. ToList at the end makes those queries run once,
        // here, before the count and the answer use the result.
        var classes = events.Select(e =>
        {
            var recordings = state.Database.Query(
                "SELECT record_url, vimeo_link FROM recording WHERE event_id = $e ORDER BY id",
                r => new { index = 0, recordUrl = Links.Absolute(request, r.GetString(0)), vimeoId = r.GetString(1) },
                ("$e", e.Event));
            // classId carries the room id, the same column Join looks up from its "id" parameter,
            // while eventId is what ties recordings to the class. The top-level vimeoId repeats
            // that of the recording with the lowest id, or is empty when there are none.
            return new
            {
                eventId = e.Event,
                classId = e.Room,
                className = e.Class,
                eventName = e.Name,
                eventDate = DbTime.Day(e.Start),
                eventHours = e.Start.ToString("HH:mm", CultureInfo.InvariantCulture),
                eventDuration = e.Duration,
                VideoId = 0,
                url_path = Links.Absolute(request, e.Join),
                sco_id = e.Sco,
                totalVideo = recordings.Count,
                recordUrl = Links.Absolute(request, e.Record),
                vimeoId = recordings.FirstOrDefault()?.vimeoId ?? "",
                Videos = recordings,
                eventDateTime = (string?)null,
                ZoomSanalSinifTipi = e.Kind,
            };
        }).ToList();
        // A day without classes is a success with an empty list, not a refusal.
        return Envelope.Ok(classes.Count == 0 ? "Bu gün için sanal sınıf yok." : $"{classes.Count} sanal sınıf bulundu.",
            new { classes });
    }

    private static IResult Join(HttpRequest request, ServiceState state)
    {
        var query = new WireQuery(request);
        var roomId = query.Int("id");
        var userId = query.Int("kullaniciId");
        // Several classes may share a room, so this only asks whether one exists; null means no
        // row matched.
        if (state.Database.Scalar<long?>("SELECT room_id FROM virtual_class WHERE room_id = $r LIMIT 1", ("$r", roomId)) is null)
            return Envelope.Refuse("Sanal sınıf bulunamadı.");
        if (TeacherRecord.ById(state.Database, userId) is null)
            return Envelope.Refuse("Kullanıcı bulunamadı.");
        // The join time comes from the service's clock, not from the caller. A repeated join is
        // inserted as a further row instead of updating the earlier one.
        state.Database.Execute("INSERT INTO virtual_class_join (room_id, user_id, joined_at) VALUES ($r, $u, $at)",
            ("$r", roomId), ("$u", userId), ("$at", DbTime.Store(state.Now)));
        return Envelope.Ok("Katılım kaydedildi.");
    }
}
