-- Demo education service database. Dates are stored as ISO-8601 text in local time.
PRAGMA foreign_keys = ON;

CREATE TABLE IF NOT EXISTS meta (
    key   TEXT PRIMARY KEY,
    value TEXT NOT NULL
);

CREATE TABLE IF NOT EXISTS institution (
    id          INTEGER PRIMARY KEY,
    code        TEXT NOT NULL,
    name        TEXT NOT NULL,
    parent_id   INTEGER NOT NULL,
    parent_code TEXT NOT NULL,
    parent_name TEXT NOT NULL
);

CREATE TABLE IF NOT EXISTS program (
    id             INTEGER PRIMARY KEY,
    institution_id INTEGER NOT NULL REFERENCES institution(id),
    name           TEXT NOT NULL,
    settings_json  TEXT NOT NULL
);

CREATE TABLE IF NOT EXISTS school (
    id             INTEGER PRIMARY KEY,
    institution_id INTEGER NOT NULL REFERENCES institution(id),
    name           TEXT NOT NULL
);

CREATE TABLE IF NOT EXISTS teacher (
    id                  INTEGER PRIMARY KEY,
    login_name          TEXT NOT NULL UNIQUE,
    password_hash       BLOB NOT NULL,
    password_salt       BLOB NOT NULL,
    password_iterations INTEGER NOT NULL,
    first_name          TEXT NOT NULL,
    last_name           TEXT NOT NULL,
    email               TEXT NOT NULL,
    telephone           TEXT NOT NULL,
    program_id          INTEGER NOT NULL REFERENCES program(id),
    school_id           INTEGER NOT NULL REFERENCES school(id),
    k12_class_level     TEXT NOT NULL,
    class_level_id      INTEGER NOT NULL,
    branch_id           INTEGER NOT NULL
);

-- Only hashes of the session id and access token are kept.
CREATE TABLE IF NOT EXISTS session (
    session_hash BLOB PRIMARY KEY,
    token_hash   BLOB NOT NULL,
    teacher_id   INTEGER NOT NULL REFERENCES teacher(id),
    device_id    TEXT NOT NULL,
    created_at   TEXT NOT NULL
);

CREATE TABLE IF NOT EXISTS lost_password_request (
    id           INTEGER PRIMARY KEY,
    login_name   TEXT NOT NULL,
    teacher_id   INTEGER,
    requested_at TEXT NOT NULL
);

CREATE TABLE IF NOT EXISTS grade (
    id        INTEGER PRIMARY KEY,
    name      TEXT NOT NULL,
    level_id  INTEGER NOT NULL,
    k12_level INTEGER NOT NULL
);

CREATE TABLE IF NOT EXISTS class_branch (
    id         INTEGER PRIMARY KEY,
    grade_id   INTEGER NOT NULL REFERENCES grade(id),
    program_id INTEGER NOT NULL REFERENCES program(id),
    school_id  INTEGER NOT NULL REFERENCES school(id),
    name       TEXT NOT NULL,
    classroom  TEXT NOT NULL,
    year       INTEGER NOT NULL,
    year_id    INTEGER NOT NULL,
    capacity   INTEGER NOT NULL
);

CREATE TABLE IF NOT EXISTS student (
    id         INTEGER PRIMARY KEY,
    class_id   INTEGER NOT NULL REFERENCES class_branch(id),
    number     TEXT NOT NULL,
    first_name TEXT NOT NULL,
    last_name  TEXT NOT NULL,
    UNIQUE (class_id, number)
);

CREATE TABLE IF NOT EXISTS lesson (
    id             INTEGER PRIMARY KEY,
    name           TEXT NOT NULL,
    lesson_def_id  INTEGER NOT NULL,
    lesson_type    INTEGER NOT NULL
);

CREATE TABLE IF NOT EXISTS teacher_lesson (
    id                   INTEGER PRIMARY KEY,
    teacher_id           INTEGER NOT NULL REFERENCES teacher(id),
    class_id             INTEGER NOT NULL REFERENCES class_branch(id),
    lesson_id            INTEGER NOT NULL REFERENCES lesson(id),
    class_lesson_def_id  INTEGER NOT NULL,
    picture              TEXT NOT NULL,
    UNIQUE (teacher_id, class_id, lesson_id)
);

CREATE TABLE IF NOT EXISTS unit (
    id        INTEGER PRIMARY KEY,
    lesson_id INTEGER NOT NULL REFERENCES lesson(id),
    program_id INTEGER NOT NULL REFERENCES program(id),
    name      TEXT NOT NULL,
    ordinal   INTEGER NOT NULL
);

CREATE TABLE IF NOT EXISTS material (
    id         INTEGER PRIMARY KEY,
    unit_id    INTEGER NOT NULL REFERENCES unit(id),
    name       TEXT NOT NULL,
    video_id   INTEGER REFERENCES video(id),
    vimeo_link TEXT NOT NULL
);

CREATE TABLE IF NOT EXISTS document_category (
    id             INTEGER PRIMARY KEY,
    institution_id INTEGER NOT NULL REFERENCES institution(id),
    name           TEXT NOT NULL,
    active         INTEGER NOT NULL
);

CREATE TABLE IF NOT EXISTS document (
    id            INTEGER PRIMARY KEY,
    teacher_id    INTEGER NOT NULL REFERENCES teacher(id),
    class_id      INTEGER NOT NULL REFERENCES class_branch(id),
    lesson_id     INTEGER NOT NULL REFERENCES lesson(id),
    category_id   INTEGER NOT NULL REFERENCES document_category(id),
    content_type  INTEGER NOT NULL,
    title         TEXT NOT NULL,
    extension     TEXT NOT NULL,
    description   TEXT NOT NULL,
    time_limited  INTEGER NOT NULL,
    created_at    TEXT NOT NULL
);

-- Sheet geometry the service knows per family: question and option counts.
CREATE TABLE IF NOT EXISTS optic_sheet (
    family    TEXT NOT NULL,
    code      TEXT NOT NULL,
    name      TEXT NOT NULL,
    questions INTEGER NOT NULL,
    options   INTEGER NOT NULL,
    PRIMARY KEY (family, code)
);

CREATE TABLE IF NOT EXISTS book (
    id        INTEGER PRIMARY KEY,
    barcode   TEXT NOT NULL UNIQUE,
    name      TEXT NOT NULL,
    lesson_id INTEGER NOT NULL REFERENCES lesson(id),
    level_id  INTEGER NOT NULL,
    type_id   INTEGER NOT NULL
);

CREATE TABLE IF NOT EXISTS test (
    id           INTEGER PRIMARY KEY,
    name         TEXT NOT NULL,
    lesson_id    INTEGER NOT NULL REFERENCES lesson(id),
    level_id     INTEGER NOT NULL,
    family       TEXT NOT NULL,
    optic_code   TEXT NOT NULL,
    type_id      INTEGER NOT NULL,
    answer_key   TEXT NOT NULL,
    option_count INTEGER NOT NULL,
    qr_code      TEXT NOT NULL UNIQUE,
    other_id     INTEGER UNIQUE,
    book_id      INTEGER REFERENCES book(id),
    description  TEXT NOT NULL,
    duration     INTEGER NOT NULL,
    created_at   TEXT NOT NULL
);

-- Trial exams ("deneme") with one answer key per booklet.
CREATE TABLE IF NOT EXISTS trial_exam (
    id           INTEGER PRIMARY KEY,
    name         TEXT NOT NULL,
    seance_name  TEXT NOT NULL,
    family       TEXT NOT NULL,
    optic_code   TEXT NOT NULL,
    qr_code      TEXT NOT NULL UNIQUE,
    seance_code  TEXT NOT NULL
);

CREATE TABLE IF NOT EXISTS trial_key (
    id            INTEGER PRIMARY KEY,
    trial_exam_id INTEGER NOT NULL REFERENCES trial_exam(id),
    booklet_type  INTEGER NOT NULL,
    test_code     TEXT NOT NULL,
    booklet_order TEXT NOT NULL,
    answer_key    TEXT NOT NULL
);

-- Homework and exams given to one class (kind 'homework' or 'exam').
CREATE TABLE IF NOT EXISTS assignment (
    id           INTEGER PRIMARY KEY,
    teacher_id   INTEGER NOT NULL REFERENCES teacher(id),
    test_id      INTEGER NOT NULL REFERENCES test(id),
    class_id     INTEGER NOT NULL REFERENCES class_branch(id),
    lesson_id    INTEGER NOT NULL REFERENCES lesson(id),
    kind         TEXT NOT NULL,
    title        TEXT NOT NULL,
    description  TEXT NOT NULL,
    starts_at    TEXT,
    ends_at      TEXT,
    show_answers INTEGER NOT NULL,
    duration     INTEGER NOT NULL,
    type_id      INTEGER NOT NULL,
    book_id      INTEGER NOT NULL,
    level_id     INTEGER,
    created_at   TEXT NOT NULL
);

-- One answer set per test and student, as the real service keeps: a save sent again (after a time-out
-- whose first send was stored, say) replaces the set, so the student is graded once.
CREATE TABLE IF NOT EXISTS answer_save (
    id         INTEGER PRIMARY KEY,
    test_id    INTEGER NOT NULL REFERENCES test(id),
    type_id    INTEGER NOT NULL,
    student_id INTEGER NOT NULL REFERENCES student(id),
    program_id INTEGER NOT NULL,
    k12_level  TEXT NOT NULL,
    answers    TEXT NOT NULL,
    correct    INTEGER NOT NULL,
    wrong      INTEGER NOT NULL,
    blank      INTEGER NOT NULL,
    net        REAL NOT NULL,
    saved_at   TEXT NOT NULL
);
-- Databases of earlier versions kept every save: the latest of each stays.
DELETE FROM answer_save WHERE id NOT IN (SELECT MAX(id) FROM answer_save GROUP BY test_id, student_id);
CREATE UNIQUE INDEX IF NOT EXISTS answer_save_test_student ON answer_save (test_id, student_id);

CREATE TABLE IF NOT EXISTS pool_item (
    test_id    INTEGER PRIMARY KEY REFERENCES test(id),
    teacher_id INTEGER NOT NULL REFERENCES teacher(id),
    added_at   TEXT NOT NULL,
    log        TEXT NOT NULL
);

CREATE TABLE IF NOT EXISTS video (
    id          INTEGER PRIMARY KEY,
    name        TEXT NOT NULL,
    description TEXT NOT NULL,
    duration    INTEGER NOT NULL
);

CREATE TABLE IF NOT EXISTS virtual_class (
    event_id    INTEGER PRIMARY KEY,
    room_id     INTEGER NOT NULL,
    teacher_id  INTEGER NOT NULL REFERENCES teacher(id),
    class_id    INTEGER NOT NULL REFERENCES class_branch(id),
    event_name  TEXT NOT NULL,
    starts_at   TEXT NOT NULL,
    duration    INTEGER NOT NULL,
    join_url    TEXT NOT NULL,
    sco_id      TEXT NOT NULL,
    record_url  TEXT NOT NULL,
    kind        INTEGER NOT NULL
);

CREATE TABLE IF NOT EXISTS recording (
    id         INTEGER PRIMARY KEY,
    event_id   INTEGER NOT NULL REFERENCES virtual_class(event_id),
    record_url TEXT NOT NULL,
    vimeo_link TEXT NOT NULL
);

CREATE TABLE IF NOT EXISTS virtual_class_join (
    id        INTEGER PRIMARY KEY,
    room_id   INTEGER NOT NULL,
    user_id   INTEGER NOT NULL,
    joined_at TEXT NOT NULL
);

CREATE TABLE IF NOT EXISTS vimeo_token (
    id         INTEGER PRIMARY KEY,
    program_id INTEGER NOT NULL REFERENCES program(id),
    token      TEXT NOT NULL UNIQUE,
    category   INTEGER NOT NULL,
    account    TEXT NOT NULL,
    scheme     TEXT NOT NULL
);

CREATE TABLE IF NOT EXISTS fmt_template (
    code         TEXT PRIMARY KEY,
    name         TEXT NOT NULL,
    file_name    TEXT NOT NULL,
    content_hash TEXT NOT NULL,
    updated_at   TEXT NOT NULL
);

CREATE TABLE IF NOT EXISTS wrong_optic (
    id         INTEGER PRIMARY KEY,
    program_id INTEGER NOT NULL REFERENCES program(id),
    qr_code    TEXT NOT NULL,
    optic_code TEXT NOT NULL,
    test_id    INTEGER NOT NULL
);

CREATE TABLE IF NOT EXISTS fcm_registration (
    id            INTEGER PRIMARY KEY,
    user_id       INTEGER NOT NULL,
    program_id    INTEGER NOT NULL,
    token         TEXT NOT NULL,
    registered_at TEXT NOT NULL,
    UNIQUE (user_id, token)
);

CREATE TABLE IF NOT EXISTS push_device (
    token      TEXT PRIMARY KEY,
    created_at TEXT NOT NULL
);

CREATE TABLE IF NOT EXISTS push_subscription (
    token TEXT NOT NULL REFERENCES push_device(token),
    topic TEXT NOT NULL,
    PRIMARY KEY (token, topic)
);

CREATE TABLE IF NOT EXISTS push_message (
    id        INTEGER PRIMARY KEY,
    topic     TEXT,
    token     TEXT,
    title     TEXT NOT NULL,
    body      TEXT NOT NULL,
    data_json TEXT NOT NULL,
    sent_at   TEXT NOT NULL
);
