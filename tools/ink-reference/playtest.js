#!/usr/bin/env node
// Plays every book of the library with inkjs the way the reading scene does and
// checks the story contract: chapter starts, contract variables, the twenty
// external functions and their arguments, that every path reaches a chapter end,
// and that a saved passage restores. Prints a coverage table of the functions.
//
//   node playtest.js [--books DIR] [--config FILE] [--book N] [--random N]
//                    [--seed S] [--budget N] [--require-all] [--verbose]
//
// --config is the remote configuration with the code tables and palettes
// (default: content/src/config/remoteconfig.json beside the books folder).
//
// "words" counts the distinct passages seen on all paths, "reading" the median
// words of one complete reading by a random reader.
// Exit code 0 when no book has an error, 1 otherwise.
'use strict';
/**
 * Each BookN folder becomes a BookCheck that is loaded, checked without playing, and then played
 * by random readers and by a systematic walk. Both ways of playing drive play() over a session,
 * which holds one story object, the pending next-step code and the open effects. What must outlive
 * a session (saved state, chapter, artwork, palette) sits in a separate "persisted" object that
 * restore() reads. Findings gather in the book's error and warning sets, and main() prints them
 * after all books are done.
 */
const fs = require('fs');
const path = require('path');
const ink = require('inkjs/full');

// ---------------------------------------------------------------- options
const args = process.argv.slice(2);
/**
 * Gives the text after the flag, or the default when the flag is absent or is the last argument.
 * Values are strings, so numeric options are parsed by the caller.
 */
function opt(name, def) {
  const i = args.indexOf(name);
  return i >= 0 && i + 1 < args.length ? args[i + 1] : def;
}
const BOOKS_DIR = path.resolve(opt('--books', path.join(__dirname, '..', '..', 'content', 'src', 'books')));
const ONLY_BOOK = opt('--book', null);
const RANDOM_RUNS = parseInt(opt('--random', '40'), 10);
/**
 * The seed fixes the whole sequence of random draws, so a run with the same books and options
 * repeats the same readings.
 */
const SEED = parseInt(opt('--seed', '20261223'), 10);
const BUDGET = parseInt(opt('--budget', '6000'), 10); // passages per book for the systematic walk
const REQUIRE_ALL = args.includes('--require-all');
const VERBOSE = args.includes('--verbose');

// ---------------------------------------------------------------- contract
// name, parameter kinds (i integer, f float, s string), result kind
const FUNCTIONS = [
  ['effect_vibrate', 'i', null],
  ['effect_vibrate_with_colour', 'isfi', null],
  ['effect_vibrate_with_overlay', 'iifi', null],
  ['open_section', 'isi', null],
  ['close_section', 'i', null],
  ['open_bkgcolour_section', 'ss', null],
  ['close_bkgcolour_section', '', null],
  ['effect_reveal_artwork', 'i', null],
  ['effect_fade_to_colour', 's', null],
  ['effect_fade_to_colour_choice', 'is', null],
  ['fake_end_with_popup', 'iss', null],
  ['saving_chapter_end', 'is', null],
  ['saving_last_chapter_colour', 'iss', null],
  ['stop_renewable_play', 's', null],
  ['end_author_notes', '', null],
  ['has_artwork', 'i', 'i'],
  ['activate_links_on_text', '', null],
  ['get_user_palette', '', 's'],
  ['set_user_palette', 's', null],
  ['remove_palette', '', null],
];
/**
 * The position in FUNCTIONS is also the index into each book's call counts and the column in the
 * coverage table, so changing the order of the table renumbers the columns.
 */
const FN_INDEX = new Map(FUNCTIONS.map((f, i) => [f[0], i]));
// Code tables and palettes of the library's remote configuration, when it is there.
const CONFIG_FILE = path.resolve(opt('--config', path.join(BOOKS_DIR, '..', 'config', 'remoteconfig.json')));
/**
 * Without the file this is null: the code table checks of checkMeta are skipped and the colour
 * roles come from the built-in list below. A file that exists but does not parse stops the program
 * here.
 */
const CONFIG = fs.existsSync(CONFIG_FILE) ? JSON.parse(fs.readFileSync(CONFIG_FILE, 'utf8')) : null;
// A colour a story names must be a role of every palette (a background-colour section reads DARK).
const ROLES = CONFIG && CONFIG.palette_codes
  ? new Set(Object.keys(CONFIG.palette_codes.DARK || {}).filter((r) => ['PALE', 'SEPIA'].every((p) => r in (CONFIG.palette_codes[p] || {}))))
  : new Set(['Background', 'text', 'Button', 'DefaultFrameColour', 'White', 'Black', 'NewsColour',
    'Red', 'Blue', 'Gold', 'Green', 'Grey', 'Night', 'Ember', 'Sea']);
const PALETTES = new Set(['PALE', 'DARK', 'SEPIA']);
/**
 * Six or eight hex digits, with "#", "0x" or no prefix: "#FFFFFF" and "0x000000FF" match, the
 * short form "#FFF" does not.
 */
const HEX = /^(#|0x)?[0-9a-fA-F]{6}([0-9a-fA-F]{2})?$/;

// Pending next-step codes left by the functions (0 = plain next button).
const CODE = { fade: 1, reveal: 2, last: 3, notes: 4, end: 5, fadeChoice: 6, fake: 7 };
/**
 * The renewable end uses the bare code 8, which is not in this set, so code that means every
 * ending has to test for 8 as well.
 */
const ENDING_CODES = new Set([CODE.last, CODE.notes, CODE.end, CODE.fake]);

// ---------------------------------------------------------------- helpers
let rngState = SEED >>> 0;
/**
 * Results lie from 0 up to but not including 1, so Math.floor(rand() * n) is a valid index below
 * n. All books draw from the one state, so a book played alone with --book may see other draws
 * than in a full run.
 */
function rand() { // mulberry32
  rngState = (rngState + 0x6D2B79F5) >>> 0;
  let t = rngState;
  t = Math.imul(t ^ (t >>> 15), t | 1);
  t ^= t + Math.imul(t ^ (t >>> 7), t | 61);
  return ((t ^ (t >>> 14)) >>> 0) / 4294967296;
}
/**
 * Works for plain JSON data only. A Set would come back as an empty object, which is why
 * clonePersisted copies the artwork set itself.
 */
const clone = (o) => JSON.parse(JSON.stringify(o));
/**
 * Markup is replaced by a space before counting, so tags add no words. Hyphens and apostrophes
 * stay inside a word: "<b>Two</b> one-eyed cats" counts 3.
 */
const words = (s) => (s.replace(/<[^>]*>/g, ' ').match(/[A-Za-z0-9’'-]+/g) || []).length;

/**
 * The first part of a dotted path is looked up as a knot and each further part among the named
 * content of the container before it. The walk stops at the first part that is not found; an empty
 * or non-string path is simply absent.
 */
function pathExists(story, p) {
  if (typeof p !== 'string' || p === '') return false;
  const parts = p.split('.');
  let c = story.KnotContainerWithName(parts[0]);
  for (let i = 1; c && i < parts.length; i++) c = c.namedContent ? c.namedContent.get(parts[i]) : null;
  return !!c;
}

// The visit record of a finished path, removed from the saved state as the app
// does for "stop_renewable_play": the member must stand last in "visitCounts".
function trimState(json, pathCompleted) {
  // This only takes the state apart; checkRenewable deletes the member once it knows that exactly
  // one fits.
  const state = JSON.parse(json);
  const vc = state.visitCounts || {};
  // Key order matters: for names that are not plain integers JSON.parse keeps the order of the
  // text, so the last key here is the last member in the saved JSON.
  const keys = Object.keys(vc);
  // The match is by prefix, so "again" also hits a record named "again.0" or "againLater".
  const hits = keys.filter((k) => k.startsWith(pathCompleted));
  return { state, keys, hits };
}

// ---------------------------------------------------------------- one book
class BookCheck {
  constructor(dir) {
    this.dir = dir;
    this.name = path.basename(dir);
    // The number in the folder name is the book's identity: Book12 gives 12, and the file names
    // book12.ink and book12.json are built from it.
    this.id = parseInt(this.name.replace(/^Book/, ''), 10);
    // Sets, because the same fault is met on many paths; an identical message is kept and printed
    // once.
    this.errors = new Set();
    this.warnings = new Set();
    this.called = new Array(FUNCTIONS.length).fill(0);
    this.linesSeen = new Set();
    this.endsSeen = new Map(); // kind -> count
    this.passages = 0;
    this.readings = []; // words read in each complete random reading
  }

  error(msg) { this.errors.add(msg); }
  warn(msg) { this.warnings.add(msg); }

  /**
   * Returns false when there is no metadata or compiled story to go on with. Lesser faults, such
   * as a wrong id or a failed compile, are recorded and loading continues so that one run reports
   * as much as it can.
   */
  load() {
    const id = this.id;
    const meta = path.join(this.dir, 'book.json');
    const inkFile = path.join(this.dir, `book${id}.ink`);
    const jsonFile = path.join(this.dir, `book${id}.json`);
    if (!fs.existsSync(meta)) { this.error('book.json missing'); return false; }
    try { this.meta = JSON.parse(fs.readFileSync(meta, 'utf8')); } catch (e) { this.error('book.json: ' + e.message); return false; }
    if (this.meta.id !== id) this.error(`book.json id ${this.meta.id} does not match folder ${this.name}`);
    if (!fs.existsSync(jsonFile)) { this.error(`book${id}.json missing`); return false; }
    // A leading byte order mark is dropped because the text is compared character by character
    // with a fresh compile below, and JSON.parse would reject it later.
    this.json = fs.readFileSync(jsonFile, 'utf8').replace(/^\uFEFF/, '');
    if (fs.existsSync(inkFile)) {
      // The compiler is created outside the try so that its error and warning lists can still be
      // read after Compile has thrown.
      const c = new ink.Compiler(fs.readFileSync(inkFile, 'utf8'));
      try {
        const fresh = c.Compile().ToJson();
        if (fresh !== this.json) this.error(`book${id}.json is out of date: recompile book${id}.ink`);
      } catch (e) { this.error('compile: ' + (c.errors.join('; ') || e.message)); }
      for (const w of c.warnings || []) this.warn('compiler: ' + w);
    } else this.warn(`book${id}.ink missing (compiled JSON only)`);
    this.checkMeta();
    // This flag chooses the contract for everything that follows: one introduction knot with
    // ongoingPath, or numbered chapter knots with currentChapter and redirectToKnot.
    this.single = this.meta.type === 4;
    this.chapters = Array.isArray(this.meta.chapters) ? this.meta.chapters.length : 0;
    const fx = this.meta.effectImages || {};
    // The three lists serve different functions: "fr" is checked for open_section, "fl" for
    // effect_vibrate_with_overlay and "pp" for fake_end_with_popup. A missing list counts as
    // empty, so any use of such an image is an error.
    this.images = { fr: new Set(fx.fr || []), fl: new Set(fx.fl || []), pp: new Set(fx.pp || []) };
    this.imagesUsed = { fr: new Set(), fl: new Set(), pp: new Set() };
    this.artworkCount = this.meta.artworkCount | 0;
    this.artUsed = new Set();
    return true;
  }

  // The catalogue fields of book.json (docs/content.md).
  checkMeta() {
    const m = this.meta;
    // The type "int" is not a typeof result; the loop below tests it with Number.isInteger, so
    // 10.5 and "10" are both refused where an integer is needed.
    const need = { title: 'string', author: 'string', artist: 'string', description: 'string', year: 'int', status: 'int', type: 'int',
      genre: 'string', subgenre: 'string', wordcount: 'string', spoilers: 'string', warnings: 'string', othercredits: 'string',
      newRelease: 'int', block: 'int', blockOrder: 'int', artworkCount: 'int', blurbPicture: 'boolean' };
    for (const [k, t] of Object.entries(need)) {
      const v = m[k];
      if (v === undefined) this.error(`book.json: "${k}" is missing`);
      else if (t === 'int' ? !Number.isInteger(v) : typeof v !== t) this.error(`book.json: "${k}" must be ${t === 'int' ? 'an integer' : 'a ' + t}`);
    }
    if (!Array.isArray(m.chapters) || m.chapters.length === 0) this.error('book.json: "chapters" must list the chapter titles');
    else if (m.chapters.some((c) => typeof c !== 'string' || c.includes('|'))) this.error('book.json: a chapter title must be text without "|"');
    if (typeof m.genre === 'string' && m.genre.length !== 1) this.error('book.json: "genre" must be one character');
    if (m.newRelease !== undefined && m.newRelease < -1) this.error('book.json: "newRelease" is -1 or a group number');
    if (m.customTab !== null && m.customTab !== undefined) {
      const t = m.customTab;
      if (typeof t.icontext !== 'string' || typeof t.customtext !== 'string' || ![0, 1].includes(t.buttontype)) this.error('book.json: "customTab" needs icontext, customtext and buttontype 0 or 1');
      else if (t.buttontype === 1 && (typeof t.name !== 'string' || !/^https?:\/\//.test(t.action || ''))) this.error('book.json: a link button needs "name" and an http(s) "action"');
    }
    const codes = CONFIG && CONFIG.categories_codes;
    if (codes) {
      // An own-property test keeps inherited names such as "constructor" from passing as codes.
      // The code is turned into text because JSON object keys are strings.
      const has = (table, c) => Object.prototype.hasOwnProperty.call(codes[table] || {}, String(c));
      if (!has('status', m.status)) this.error(`book.json: status ${m.status} is not in the code table`);
      if (!has('type', m.type)) this.error(`book.json: type ${m.type} is not in the code table`);
      if (typeof m.genre === 'string' && !has('genre', m.genre)) this.error(`book.json: genre "${m.genre}" is not in the code table`);
      // The field is a run of one-character codes, so "AB" is looked up as "A" and then "B". An
      // empty string has nothing to check.
      for (const c of m.subgenre || '') if (!has('subgenre', c)) this.error(`book.json: subgenre "${c}" is not in the code table`);
      for (const c of m.warnings || '') if (!has('warnings', c)) this.error(`book.json: warning "${c}" is not in the code table`);
    }
  }

  staticChecks() {
    // Building the story can throw on unreadable JSON. main() calls this method through guard(),
    // so that becomes an error of this book and not the end of the run.
    const story = new ink.Story(this.json);
    this.story0 = story;
    // Contract variables, by book type.
    const want = this.single ? [['ongoingPath', 'number']] : [['currentChapter', 'string'], ['redirectToKnot', 'string']];
    for (const [v, t] of want) {
      // The lookup returns ink's value object, whose "value" holds the raw number or string, and
      // something falsy when the variable is not declared.
      const val = story.variablesState.GetVariableWithName(v);
      if (!val) this.error(`variable "${v}" is not declared (VAR ${v} = ...)`);
      else if (typeof val.value !== t || (t === 'number' && !Number.isInteger(val.value)))
        this.error(`variable "${v}" must be ${t === 'number' ? 'an integer' : 'a string'}`);
    }
    // Chapter starts.
    if (this.single) {
      if (this.chapters !== 1) this.error(`a single-chapter book (type 4) has ${this.chapters} chapter titles`);
      if (!pathExists(story, 'introduction')) this.error('knot "introduction" is missing');
    } else {
      if (this.chapters < 1) this.error('no chapter titles in book.json');
      for (let n = 1; n <= this.chapters; n++) if (!pathExists(story, 'chapter' + n)) this.error(`knot "chapter${n}" is missing`);
      // Only a warning, since the knot does no harm to the listed chapters: with two titles, a
      // knot named chapter3 usually points to a forgotten title.
      if (pathExists(story, 'chapter' + (this.chapters + 1))) this.warn(`knot "chapter${this.chapters + 1}" exists but book.json lists ${this.chapters} chapters`);
    }
    // External calls in the compiled story: known names, right argument count.
    const calls = new Map();
    // Compiled ink is nested arrays and objects. An external call is an object with the function
    // name under "x()" and its argument count under "exArgs"; a missing count is read as 0. The
    // map keeps one entry for each name.
    (function walk(o) {
      if (Array.isArray(o)) o.forEach(walk);
      else if (o && typeof o === 'object') {
        if (typeof o['x()'] === 'string') calls.set(o['x()'], o.exArgs | 0);
        Object.values(o).forEach(walk);
      }
    })(JSON.parse(this.json));
    for (const [name, n] of calls) {
      const i = FN_INDEX.get(name);
      // The number of letters in the kinds string is the number of arguments, so "isfi" means
      // four.
      if (i === undefined) this.error(`external "${name}" is not one of the twenty functions`);
      else if (FUNCTIONS[i][1].length !== n) this.error(`external "${name}" takes ${FUNCTIONS[i][1].length} arguments, declared with ${n}`);
    }
    // main() compares these names with the calls really made, to warn about calls that no played
    // path reached.
    this.declared = calls;
  }

  // A fresh reading session: the app's chapter contract over one story object.
  newSession(stateJson, persisted) {
    // Every session gets its own story object, so nothing in it leaks between readers or branches.
    // The persisted object is not copied here: changes to artwork or palette stay visible to later
    // sessions that are given the same object.
    const story = new ink.Story(this.json);
    // Type 1 is ink's warning level. Anything else is thrown, which ends the current reading and
    // is recorded by guard() as a runtime error.
    story.onError = (msg, type) => { if (type === 1) this.warn('ink: ' + msg); else throw new Error(msg); };
    const s = {
      story,
      code: 0, isChapterEnd: false, fadeChoice: null,
      enabled: persisted.chapter,
      persisted,
      palette: persisted.palette,
      frames: [null, null], bkg: null,
      ended: null, // kind of ending reached, ends the session
      fakePath: null,
      callsThisLine: [],
    };
    // The functions must be bound before the first Continue, because ink refuses to run a story
    // whose external functions are missing.
    this.bind(s);
    if (stateJson) story.state.LoadJson(stateJson);
    return s;
  }

  bind(s) {
    const self = this;
    for (const [name, kinds, result] of FUNCTIONS) {
      // The closing false tells ink that these functions are not safe to run ahead. Without it a
      // call belonging to the next passage could run while ink looks past the end of this line for
      // glue, and its code would be charged to the wrong passage.
      s.story.BindExternalFunction(name, (...a) => {
        if (a.length !== kinds.length) self.error(`${name}: called with ${a.length} arguments`);
        // Kind "f" accepts any number, so 1 is fine where 0.5 is; kind "i" insists on a whole
        // number. A wrong argument is recorded, and the call still goes on to act().
        kinds.split('').forEach((k, i) => {
          const v = a[i];
          const ok = k === 's' ? typeof v === 'string' : k === 'f' ? typeof v === 'number' : Number.isInteger(v);
          if (!ok) self.error(`${name}: argument ${i + 1} must be ${{ s: 'a string', f: 'a number', i: 'an integer' }[k]}, got ${JSON.stringify(v)}`);
        });
        self.called[FN_INDEX.get(name)]++;
        // Kept so that a message about a blank line can name the calls that ran while it was
        // produced.
        s.callsThisLine.push(name);
        const r = self.act(s, name, a);
        if (result === 'i') return r | 0;
        if (result === 's') return String(r);
        return undefined;
      }, false);
    }
  }

  role(fn, c) { if (!ROLES.has(c)) this.error(`${fn}: "${c}" is not a palette colour role`); }
  /**
   * The use is noted before the check, and the number is compared as it is: the lists in book.json
   * must hold numbers, not strings.
   */
  image(fn, kind, n) {
    this.imagesUsed[kind].add(n);
    if (!this.images[kind].has(n)) this.error(`${fn}: image ${n} is not in book.json effectImages.${kind}`);
  }
  /**
   * A passage can carry one kind of next-step control. Setting the same code twice is accepted; a
   * different one is an error, and the later one then stands.
   */
  setCode(s, fn, c) {
    if (s.code !== 0 && s.code !== c) this.error(`${fn}: a second next-step control on one passage (code ${s.code} then ${c})`);
    s.code = c;
  }

  // What the app does with each call, reduced to the state the checks need.
  act(s, fn, a) {
    // The palette belongs to the persisted object, so a change made in one session is still there
    // after the book is reopened.
    const p = s.persisted.palette;
    switch (fn) {
      case 'effect_vibrate': if (a[0] < 1 || a[0] > 5) this.warn(`${fn}: count ${a[0]} (1..5 reads well)`); break;
      case 'effect_vibrate_with_colour': this.role(fn, a[1]); if (a[3] !== 0 && a[3] !== 1) this.error(`${fn}: hasVibration must be 0 or 1`); break;
      case 'effect_vibrate_with_overlay': this.image(fn, 'fl', a[1]); if (a[3] !== 0 && a[3] !== 1) this.error(`${fn}: hasVibration must be 0 or 1`); break;
      // Layers 0 and 1 are independent slots in s.frames. Opening a layer that is already open
      // replaces what it holds, and checkRestoreTags later expects a tag for each slot still
      // filled.
      case 'open_section':
        this.image(fn, 'fr', a[0]); this.role(fn, a[1]);
        if (a[2] !== 0 && a[2] !== 1) this.error(`${fn}: layer must be 0 or 1`);
        else s.frames[a[2]] = { image: a[0], colour: a[1] };
        break;
      case 'close_section':
        if (a[0] !== 0 && a[0] !== 1) this.error(`${fn}: layer must be 0 or 1`);
        else { if (!s.frames[a[0]]) { this.warn(`${fn}(${a[0]}): no section open on that layer`); } s.frames[a[0]] = null; }
        break;
      // The style to go back to is stored only when no custom style is active. From PALE,
      // set_user_palette("DARK") stores PALE as the last style; opening a section then leaves that
      // alone, so closing it returns to PALE.
      case 'open_bkgcolour_section':
        this.role(fn, a[0]); this.role(fn, a[1]);
        if (!p.custom) p.last = p.style;
        p.style = 'CUSTOM'; p.custom = true; s.bkg = { bkg: a[0], text: a[1] };
        break;
      case 'close_bkgcolour_section': case 'remove_palette':
        if (fn === 'close_bkgcolour_section' && !s.bkg) this.warn(`${fn}: no background-colour section open`);
        if (p.style === 'CUSTOM') p.style = p.last;
        p.custom = false; s.bkg = null;
        break;
      case 'effect_reveal_artwork':
        // Artwork numbers run from 1 to artworkCount. The number also goes into the persisted set,
        // which has_artwork answers from, so a reveal can change the path of a later reading.
        this.setCode(s, fn, CODE.reveal); this.artUsed.add(a[0]);
        if (a[0] < 1 || a[0] > this.artworkCount) this.error(`${fn}(${a[0]}): book.json artworkCount is ${this.artworkCount}`);
        s.persisted.artwork.add(a[0]);
        break;
      case 'effect_fade_to_colour': this.role(fn, a[0]); this.setCode(s, fn, CODE.fade); break;
      // The index counts from 0, but it cannot be checked yet: the choices are known only once the
      // line is complete, so selectButtons does it.
      case 'effect_fade_to_colour_choice': this.role(fn, a[1]); this.setCode(s, fn, CODE.fadeChoice); s.fadeChoice = { n: a[0], colour: a[1] }; break;
      case 'fake_end_with_popup': {
        this.image(fn, 'pp', a[0]);
        // This stays null when the text does not parse, so broken JSON gives two messages: one for
        // the JSON and one for the missing array of four strings.
        let e = null;
        try { e = JSON.parse(a[2]); } catch (x) { this.error(`${fn}: extraParameters is not JSON: ${a[2]}`); }
        if (!Array.isArray(e) || e.length !== 4 || e.some((x) => typeof x !== 'string')) this.error(`${fn}: extraParameters must be a JSON array of four strings`);
        else {
          if (!HEX.test(e[1]) || !HEX.test(e[2])) this.error(`${fn}: text and fade colours must be hex colours, got ${e[1]}, ${e[2]}`);
          if (!pathExists(s.story, e[3])) this.error(`${fn}: path "${e[3]}" does not exist`);
          // Remembered for play(), which continues the story at this path after the fake end, and
          // for the comparison with redirectToKnot.
          s.fakePath = e[3];
        }
        this.setCode(s, fn, CODE.fake);
        break;
      }
      // An empty colour is allowed here and means no role is looked up, whereas
      // saving_last_chapter_colour must always name a role.
      case 'saving_chapter_end': if (a[1] !== '') this.role(fn, a[1]); s.isChapterEnd = true; this.setCode(s, fn, CODE.end); break;
      case 'saving_last_chapter_colour': this.role(fn, a[1]); s.isChapterEnd = true; this.setCode(s, fn, CODE.last); break;
      case 'stop_renewable_play': s.renewable = a[0]; this.setCode(s, fn, 8); break;
      // The chapter number rises at once, inside the call. For the two saving functions play()
      // raises it after the passage, so the number must not be raised again when the notes end is
      // handled there.
      case 'end_author_notes': this.setCode(s, fn, CODE.notes); s.enabled++; break;
      case 'has_artwork': return s.persisted.artwork.has(a[0]) ? 1 : 0;
      case 'activate_links_on_text': s.links = true; break;
      case 'get_user_palette': return p.style;
      case 'set_user_palette':
        if (!PALETTES.has(a[0])) this.error(`${fn}: "${a[0]}" is not PALE, DARK or SEPIA`);
        else if (p.style !== a[0]) { p.custom = true; p.last = p.style; p.style = a[0]; }
        break;
    }
    return undefined;
  }

  // One continue step of the dialogue manager; returns the passage shown.
  continueStep(s, skipped = false) {
    const st = s.story;
    // Null means that nothing was left to continue. It differs from the blank marker returned
    // below, which means that the text ended on an empty line.
    if (!st.canContinue) return null;
    // Both fields are cleared before Continue because the external functions run inside it and
    // fill them for this line.
    s.callsThisLine = [];
    s.links = false;
    const line = st.Continue().trim();
    // The second test catches a line that consists of a backslash and the letter n as text, which
    // is treated as blank too.
    if (line === '' || line === '\\n') {
      if (s.code !== 0) this.error(`${s.callsThisLine.join(', ')} ran on a blank line; put the call before the text of the passage it belongs to`);
      else if (s.callsThisLine.length && st.canContinue) this.warn(`${s.callsThisLine.join(', ')} ran on a blank line (a one-line conditional divert such as { x: -> knot } makes one; write it on several lines)`);
      // With more text to come the blank line is skipped by calling this method again. The pending
      // code is not cleared on the way, so it would attach to the next passage, while the list of
      // calls starts afresh.
      if (!st.canContinue) {
        // The reading scene empties the passage before it finds nothing more to show.
        const what = st.currentChoices.length ? 'the choices would show under an empty passage' : 'the last passage would be empty';
        this.error(`a blank line ends the text (${s.callsThisLine.join(', ') || 'glue or an empty line'}): ${what}; move the call before the last line of text, after "${this.lastLine || ''}"`.slice(0, 300));
        return { blank: true };
      }
      return this.continueStep(s, true);
    }
    this.lastLine = line.slice(0, 40);
    // After a skipped blank line the scene selects the buttons twice; the second time
    // it may add the plain next button beside a special control.
    if (skipped && [CODE.fade, CODE.reveal, CODE.notes, CODE.fake].includes(s.code))
      this.warn(`a blank line comes before a passage with a special control (the plain next button may show beside it): "${line.slice(0, 50)}…"`);
    this.passages++;
    this.linesSeen.add(line);
    // The field exists only on sessions of random readers; the systematic walk leaves it undefined
    // and counts no reading length.
    if (s.readWords !== undefined) s.readWords += words(line);
    if (/<link=/.test(line) && !s.links) this.warn(`a passage holds a link but does not call activate_links_on_text: ${line.slice(0, 60)}`);
    return line;
  }

  // Checks made when a passage's controls are chosen (the select-buttons step).
  selectButtons(s, line) {
    // Runs after the line is complete and before play() clears the code, since it judges the code
    // together with the choices now on offer.
    const choices = s.story.currentChoices;
    const code = s.code;
    const at = `"${line.slice(0, 50)}…"`;
    if (choices.length > 0) {
      if (code !== 0 && code !== CODE.fadeChoice) this.error(`next-step control ${code} on a passage with choices: ${at}`);
      // With 2 choices the valid indices are 0 and 1, so an index of 2 is reported.
      if (code === CODE.fadeChoice && (s.fadeChoice.n < 0 || s.fadeChoice.n >= choices.length))
        this.error(`effect_fade_to_colour_choice(${s.fadeChoice.n}) but the passage offers ${choices.length} choices: ${at}`);
      for (const c of choices) if (c.text.trim() === '') this.error(`an empty choice text after ${at}`);
    } else if (code === CODE.fadeChoice) this.error(`effect_fade_to_colour_choice on a passage without choices: ${at}`);
    else if (code === 0 && !s.isChapterEnd && !s.story.canContinue) this.error(`dead end: the story stops without a chapter end after ${at}`);
    if (ENDING_CODES.has(code) || code === 8) {
      if (s.story.canContinue || choices.length) this.warn(`the story goes on after an ending call: ${at}`);
    }
  }

  // The tags of a saved passage must reopen what is open at that moment.
  checkRestoreTags(s, line) {
    const tags = s.story.currentTags || [];
    const want = new Set();
    // Layer 1 is the default and is written without a suffix. Image 2 in Gold is expected as
    // "OpenSection 2_Gold" on layer 1 and as "OpenSection 2_Gold_0" on layer 0.
    s.frames.forEach((f, layer) => { if (f) want.add(`OpenSection ${f.image}_${f.colour}${layer === 1 ? '' : '_0'}`); });
    if (s.bkg) want.add(`OpenBkgColourSection ${s.bkg.bkg}_${s.bkg.text}`);
    if (s.code === CODE.fadeChoice) want.add(`FadeToColour ${s.fadeChoice.n}_${s.fadeChoice.colour}`);
    const have = new Set();
    for (const t of tags) {
      const sp = t.indexOf(' ');
      const name = sp < 0 ? t : t.slice(0, sp);
      // Other tags are free for the story's own use and are not compared.
      if (!['OpenSection', 'OpenBkgColourSection', 'FadeToColour'].includes(name)) continue;
      if (sp < 0) { this.error(`tag "${t}" has no arguments (a restore would fail)`); continue; }
      const argv = t.slice(sp + 1).split(' ')[0].split('_');
      if (argv.length < 2) { this.error(`tag "${t}" needs at least two arguments`); continue; }
      // The default layer may also be written out, so "2_Gold_1" is reduced to "2_Gold" before the
      // comparison.
      const norm = name === 'OpenSection' && argv[2] === '1' ? `OpenSection ${argv[0]}_${argv[1]}` : `${name} ${argv.join('_')}`;
      have.add(norm);
    }
    // The comparison goes both ways: an effect without its tag would be lost on reopening, and a
    // tag without an open effect would bring back something the reader was not seeing.
    for (const w of want) if (!have.has(w)) this.error(`passage before choices lacks the restore tag "# ${w}": "${line.slice(0, 50)}…"`);
    for (const h of have) if (!want.has(h)) this.error(`restore tag "# ${h}" but nothing of it is open: "${line.slice(0, 50)}…"`);
  }

  // The contract state saved at a chapter end must lead the next opening to a start.
  checkEndState(s, kind, at) {
    // Called after play() has raised s.enabled, so the marker is compared with the chapter to be
    // opened next. At the end of chapter 1 that number is 2: "2-0" passes and "1-1" does not.
    const vs = s.story.variablesState;
    if (this.single) {
      if (vs.ongoingPath !== 0) this.error(`${kind}: ongoingPath is ${vs.ongoingPath}; set it to 0 before the end so the next opening starts at "introduction": ${at}`);
      return;
    }
    const cc = vs.currentChapter;
    const next = s.enabled;
    const m = /^(\d+)-(\d)$/.exec(cc || '');
    if (!m) { this.error(`${kind}: currentChapter "${cc}" is not "N-S"`); return; }
    if (+m[1] !== next) this.error(`${kind}: currentChapter is "${cc}" but the chapter saved is ${next} (write "${next}-0")`);
    else if (m[2] === '1') this.error(`${kind}: currentChapter "${cc}" would restore the final passage; write "${next}-0" or "${next}-2"`);
    else if (m[2] === '2' && !pathExists(s.story, vs.redirectToKnot)) this.error(`${kind}: redirectToKnot "${vs.redirectToKnot}" is not a path`);
  }

  // Opening a book again from a saved state, as the dialogue manager restores it.
  restore(persisted) {
    // Loads the saved state into a new story and then picks the entry point from the contract
    // variables alone. A null result means that the book cannot be reopened; the error is already
    // recorded and callers just stop.
    const s = this.newSession(persisted.state, persisted);
    const vs = s.story.variablesState;
    if (this.single) {
      if (vs.ongoingPath === 1) return this.replay(s);
      s.story.ChoosePathString('introduction');
      return s;
    }
    const cc = vs.currentChapter || '';
    // The hyphen is part of the prefix, so chapter 1 does not accept a marker such as "10-0".
    if (!cc.startsWith(persisted.chapter + '-')) { this.error(`saved currentChapter "${cc}" does not match chapter ${persisted.chapter} ("Issues with Data Progress")`); return null; }
    const st = cc.slice(cc.lastIndexOf('-') + 1);
    if (st === '0') { s.story.ChoosePathString('chapter' + persisted.chapter); return s; }
    if (st === '2') { s.story.ChoosePathString(vs.redirectToKnot); return s; }
    if (st === '1') return this.replay(s);
    this.error(`saved currentChapter "${cc}" has state "${st}": nothing would be shown`);
    return null;
  }

  replay(s) {
    // Restored passage: its choices must be there, else the reader meets a dead end.
    if (s.story.currentChoices.length === 0 && !s.story.canContinue) {
      this.error(`a saved passage restores with nothing to do: "${(s.story.currentText || '').trim().slice(0, 50)}…"`);
      return null;
    }
    for (const t of s.story.currentTags || []) {
      const sp = t.indexOf(' ');
      const name = sp < 0 ? t : t.slice(0, sp);
      // A tag with two parts belongs to layer 1 and a third part names the layer, mirroring
      // checkRestoreTags. The image is turned back into a number so that later comparisons build
      // the same tag text.
      if (name === 'OpenSection') { const a = t.slice(sp + 1).split('_'); s.frames[a.length > 2 ? +a[2] : 1] = { image: +a[0], colour: a[1] }; }
      if (name === 'OpenBkgColourSection') { const a = t.slice(sp + 1).split('_'); s.bkg = { bkg: a[0], text: a[1] }; }
    }
    // Tells play() to answer the restored choices first. Calling Continue while the story waits at
    // a choice would give nothing.
    s.restoredChoices = true;
    return s;
  }

  // Plays until the session ends; choose(n) picks a choice index.
  // Returns the list of events for the systematic walk.
  play(s, choose, depthLimit = 3000) {
    // The limit counts passages in this call, and blank lines skipped by continueStep are not
    // counted apart. It is what ends a story that loops without offering a choice or an end.
    let steps = 0;
    if (s.restoredChoices) {
      s.restoredChoices = false;
      if (s.story.currentChoices.length) this.take(s, choose(s.story.currentChoices.length, s));
    }
    while (steps++ < depthLimit) {
      let line = this.continueStep(s);
      if (line && line.blank) line = '';
      // A blank ending was turned into an empty string just above, so null here means the story
      // had already run out before this step.
      if (line === null) {
        if (!s.ended) this.error('the story cannot continue and no ending was reached');
        return s;
      }
      // Copied first, because s.code has to be cleared before the next line runs and the branches
      // below still need the value.
      const code = s.code;
      this.selectButtons(s, line);
      const choices = s.story.currentChoices.length;
      if (choices > 0) {
        this.checkRestoreTags(s, line);
        // The state is stored before onSave is asked, so a session that is closed here can be
        // reopened at exactly this choice.
        s.persisted.state = s.story.state.ToJson(); // saved whenever choices are shown
        s.persisted.savedMid = true;
        // A true answer ends the session at the choice. Random readers use it to close the book,
        // and the systematic walk uses it to queue every choice in place of playing on.
        if (s.onSave && s.onSave(s)) return s;
        s.code = 0;
        const c = choose(choices, s);
        s.fadeChoice = null;
        this.take(s, c);
        continue;
      }
      s.code = 0;
      const at = `"${line.slice(0, 50)}…"`;
      if (ENDING_CODES.has(code) && code !== CODE.fake && s.bkg) this.warn(`a background-colour section is still open at the chapter end; close it first: ${at}`);
      if (code === CODE.end || code === CODE.last) {
        this.endsSeen.set(code === CODE.end ? 'saving_chapter_end' : 'saving_last_chapter_colour', (this.endsSeen.get(code === CODE.end ? 'saving_chapter_end' : 'saving_last_chapter_colour') || 0) + 1);
        // The order matters: the chapter is raised, then checked against currentChapter, then the
        // state is saved. In a book of two chapters the first end gives 2 and play goes on; the
        // second gives 3, which is past the last chapter, and the session ends.
        s.enabled++;
        s.persisted.chapter = s.enabled;
        this.checkEndState(s, code === CODE.end ? 'saving_chapter_end' : 'saving_last_chapter_colour', at);
        s.persisted.state = s.story.state.ToJson();
        if (code === CODE.last && !this.single && s.enabled <= this.chapters) this.warn(`saving_last_chapter_colour before the last chapter (${s.enabled - 1} of ${this.chapters})`);
        if (code === CODE.end && !this.single && s.enabled > this.chapters) this.warn(`the last chapter ends with saving_chapter_end; saving_last_chapter_colour gives the closing text`);
        if (!this.single && s.enabled <= this.chapters) { this.nextChapter(s); continue; }
        s.ended = code === CODE.end ? 'end' : 'last';
        return s;
      }
      if (code === CODE.notes) {
        this.endsSeen.set('end_author_notes', (this.endsSeen.get('end_author_notes') || 0) + 1);
        // No increment here, since the end_author_notes call has already raised the chapter.
        if (!this.single && s.enabled <= this.chapters) { this.nextChapter(s); continue; }
        s.ended = 'notes';
        return s;
      }
      if (code === 8) {
        this.endsSeen.set('stop_renewable_play', (this.endsSeen.get('stop_renewable_play') || 0) + 1);
        this.checkRenewable(s, at);
        s.ended = 'renewable';
        return s;
      }
      if (code === CODE.fake) {
        this.endsSeen.set('fake_end_with_popup', (this.endsSeen.get('fake_end_with_popup') || 0) + 1);
        if (s.story.canContinue) this.warn(`the story goes on after a fake end: ${at}`);
        // The chapter number is left as it was: a fake end belongs to the chapter still being
        // read, and restoreAfterFakeEnd checks the marker on that basis.
        s.persisted.state = s.story.state.ToJson(); // the fake-end button saves
        const back = this.restoreAfterFakeEnd(s, at);
        if (s.onFake && s.onFake(s)) return s;
        // The reader presses the popup's button and goes on from its path in the same story. The
        // path is cleared so that a later fake end has to bring its own.
        if (back) { s.story.ChoosePathString(s.fakePath); s.fakePath = null; continue; }
        return s;
      }
      // codes 0, 1 and 2: the reader presses the control and the story continues
    }
    this.error(`a path runs for more than ${depthLimit} passages (a loop without an end?)`);
    return s;
  }

  take(s, index) {
    s.story.ChooseChoiceIndex(index);
  }

  nextChapter(s) {
    // Next chapter from the end panel: same story object, effects cleared.
    s.frames = [null, null];
    // Cleared because it would otherwise hide a dead end in the new chapter from selectButtons.
    s.isChapterEnd = false;
    s.story.ChoosePathString('chapter' + s.enabled);
  }

  restoreAfterFakeEnd(s, at) {
    // Opening the book again right after the fake-end save must not strand the reader.
    const vs = s.story.variablesState;
    // Only the marker is examined; the saved state is not loaded. A marker that leads to a replay
    // is an error, as the fake-end passage has no choices and nothing after it.
    if (this.single) {
      if (vs.ongoingPath === 1) this.error(`fake end with ongoingPath 1: reopening the book restores the fake-end passage with nothing to do; set ongoingPath to 0 and resume from "introduction": ${at}`);
    } else {
      const cc = vs.currentChapter || '';
      const st = cc.slice(cc.lastIndexOf('-') + 1);
      // Unlike at a real chapter end, s.enabled has not been raised, so during chapter 1 the
      // marker must still begin with "1-".
      if (!cc.startsWith(s.enabled + '-')) this.error(`fake end: currentChapter "${cc}" does not match chapter ${s.enabled}`);
      else if (st === '1') this.error(`fake end with currentChapter "${cc}": reopening restores the fake-end passage with nothing to do; write "${s.enabled}-2" and redirectToKnot`);
      else if (st === '2' && vs.redirectToKnot !== s.fakePath) this.warn(`fake end: redirectToKnot "${vs.redirectToKnot}" differs from the popup's path "${s.fakePath}"`);
    }
    return true;
  }

  checkRenewable(s, at) {
    if (!this.single) this.warn('stop_renewable_play in a multi-chapter book completes chapter 1');
    if (s.story.variablesState.ongoingPath !== 0 && this.single) this.error(`stop_renewable_play with ongoingPath ${s.story.variablesState.ongoingPath}; set it to 0 first: ${at}`);
    const json = s.story.state.ToJson();
    const { state, keys, hits } = trimState(json, s.renewable);
    // Ink keeps visit counts for the places whose count the story reads, so a path that is never
    // asked about has no record.
    if (hits.length === 0) { this.error(`stop_renewable_play("${s.renewable}"): the path has no visit record to trim (refer to its read count, e.g. {${s.renewable}})`); return; }
    const last = keys[keys.length - 1];
    // The trimming pattern begins with a comma and ends with the closing brace. The record
    // therefore needs a member before it and none after it, and a second member with the same
    // prefix would make the choice unclear.
    if (keys.length < 2 || !last.startsWith(s.renewable) || hits.length !== 1) {
      this.error(`stop_renewable_play("${s.renewable}"): its visit record must be the one member that starts with the path and stand last of several in visitCounts (members: ${keys.join(', ')})`);
      return;
    }
    // The pattern accepts a single digit before the brace, so a count of 10 would not be matched.
    if (state.visitCounts[last] > 9) this.error(`stop_renewable_play: visit count ${state.visitCounts[last]} has two digits`);
    delete state.visitCounts[last];
    const trimmed = JSON.stringify(state);
    // The app's pattern, taken literally, is greedy; it must remove the same member here.
    const literal = json.replace(new RegExp(',\\s*"' + s.renewable + '\\S*"\\:\\d\\}', 'g'), '}');
    // Both texts go through JSON.parse or stringify, so spacing cannot make equal states differ.
    // If the greedy match cuts so much that the rest no longer parses, that counts as different.
    let same = false;
    try { same = JSON.stringify(JSON.parse(literal)) === trimmed; } catch (e) { same = false; }
    if (!same) this.error(`stop_renewable_play("${s.renewable}"): the trimming pattern taken literally removes more than the path's visit record`);
    // The trimmed state replaces the saved one, so the next restore() reads the book as if the
    // finished path had not been visited.
    s.persisted.state = trimmed;
    s.persisted.chapter = 1;
    // The trimmed state must load and play again from the start.
    try { const again = this.newSession(trimmed, clonePersisted(s.persisted)); again.story.ChoosePathString('introduction'); }
    catch (e) { this.error('the trimmed renewable state does not load: ' + e.message); }
  }
}

/**
 * The set and the palette are changed in place while playing, so sharing them would let a reveal
 * in one branch show up in another. The remaining fields are plain values and the spread is
 * enough.
 */
function clonePersisted(p) { return { ...p, artwork: new Set(p.artwork), palette: { ...p.palette } }; }

function freshPersisted(artwork) {
  // Takes one draw for the palette, even for the systematic walk: a draw of 0.7 gives index 2,
  // SEPIA. The number of draws made here shifts every later one.
  return { chapter: 1, state: null, artwork: new Set(artwork || []), palette: { style: ['PALE', 'DARK', 'SEPIA'][Math.floor(rand() * 3)], last: 'PALE', custom: false } };
}

function start(book, persisted) {
  const s = book.newSession(null, persisted);
  s.story.ChoosePathString(book.single ? 'introduction' : 'chapter' + s.enabled);
  return s;
}

function guard(book, fn) {
  // An exception ends only the reading or branch that was passed in; the book gets an error and
  // the callers go on with the next one.
  try { fn(); } catch (e) { book.error('runtime error: ' + (e && e.message ? e.message : e)); if (VERBOSE) console.error(e); }
}

// Random readers, some of whom close the book at a choice and come back.
function randomRuns(book) {
  for (let r = 0; r < RANDOM_RUNS; r++) {
    guard(book, () => {
      // About half of the readers start with no artwork and the others with each of numbers 1 to 4
      // at even odds, so that both answers of has_artwork are likely to be played.
      const art = rand() < 0.5 ? [] : [1, 2, 3, 4].filter(() => rand() < 0.5);
      const persisted = freshPersisted(art);
      let s = start(book, persisted);
      s.readWords = 0;
      let reopen = 0;
      // The book is closed at about 8 in 100 saves and at most three times in one reading. The
      // draw comes first, so it is used up even after the third closing.
      s.onSave = () => rand() < 0.08 && reopen < 3;
      const choose = (n) => Math.floor(rand() * n);
      for (; reopen <= 3;) {
        book.play(s, choose);
        // Leaves the loop unless the session stopped at a choice with a saved state, the only case
        // in which there is something to reopen.
        if (s.ended || !s.onSave || !(s.persisted.savedMid) || s.story.currentChoices.length === 0) break;
        // closed at a choice: open the book again from the saved state
        reopen++;
        const again = book.restore(persisted);
        if (!again) break;
        // The closing rule and the word count move to the new session, so a reading interrupted
        // twice still counts as one.
        again.onSave = s.onSave;
        again.readWords = s.readWords;
        s = again;
      }
      // Unfinished readings are left out, as they would pull the median down.
      if (s.ended) book.readings.push(s.readWords);
      // Opening a finished book again must start cleanly; a renewable one is read again.
      for (let round = 0; s.ended && s.ended !== 'notes' && round < 5; round++) {
        // After the last chapter of a chaptered book the saved number points past the titles, and
        // no chapter is left to open.
        if (!book.single && persisted.chapter > book.chapters) return;
        const again = book.restore(persisted);
        if (!again) return;
        // For an ordinary ending it is enough to reach the first choice or another end. A
        // renewable book is played through again, up to five rounds, since its trimmed state has
        // to work repeatedly.
        if (s.ended !== 'renewable') { again.onSave = () => true; book.play(again, choose, 400); return; }
        s = again;
        book.play(s, choose);
      }
    });
  }
}

// Systematic walk: every choice at every choice point, within the budget,
// de-duplicating states already explored.
function systematic(book) {
  const seen = new Set();
  const queue = [];
  let explored = 0;
  guard(book, () => {
    const root = start(book, freshPersisted([]));
    queue.push({ state: null, persisted: null, session: root, pick: null });
  });
  while (queue.length && explored < BUDGET) {
    // Taking from the end makes the list a stack, so the walk goes deep along one path before it
    // returns to the other choices.
    const item = queue.pop();
    guard(book, () => {
      let s = item.session;
      if (!s) {
        // All branches of one choice point share the same queued object, so each takes its own
        // copy before it plays.
        const p = clonePersisted(item.persisted);
        s = book.newSession(item.state, p);
        // The ink state knows nothing of frames, background section or chapter number, so these
        // are put back from the snapshot; otherwise the tag checks would compare with an empty
        // session.
        Object.assign(s, clone(item.sim));
        s.persisted = p;
        s.story.ChooseChoiceIndex(item.pick);
      }
      s.onSave = (ss) => {
        const json = ss.story.state.ToJson();
        // A place to explore: variables, visits (not of looping choices), the passage and its choices.
        const st = JSON.parse(json);
        // Records whose path ends in ".c-" and a number belong to choices, such as "hall.0.c-1".
        // They rise each time round a loop of repeatable choices, and with them in the key each
        // round would look like a new place.
        const vc = Object.entries(st.visitCounts || {}).filter(([k]) => !/\.c-\d+$/.test(k));
        const key = JSON.stringify([st.variablesState, vc, ss.story.currentText, ss.story.currentChoices.map((c) => c.text),
          ss.enabled, [...ss.persisted.artwork].sort(), ss.frames, ss.bkg]);
        // An equal key means the same text, choices, variables and effects were already queued, so
        // the branch ends without adding anything.
        if (seen.has(key)) return true;
        seen.add(key);
        explored++;
        const n = ss.story.currentChoices.length;
        const sim = { code: 0, isChapterEnd: ss.isChapterEnd, fadeChoice: null, enabled: ss.enabled, frames: clone(ss.frames), bkg: ss.bkg && { ...ss.bkg }, fakePath: ss.fakePath };
        // Pushed from last to first because the stack returns them reversed: with three choices 2,
        // 1, 0 go in and choice 0 is played first.
        for (let i = n - 1; i >= 0; i--) queue.push({ state: json, persisted: ss.persisted, sim, pick: i });
        return true;
      };
      // The choice function is a stand-by only, because onSave answers true at every choice point
      // and the session ends before choose is called.
      book.play(s, () => 0);
    });
  }
  // The budget is compared between branches and counts distinct choice points, so reaching it
  // leaves the rest of the stack unplayed.
  if (queue.length) book.warn(`systematic walk stopped after ${explored} choice points (budget ${BUDGET}); ${queue.length} branches left unexplored`);
  book.explored = explored;
}

// ---------------------------------------------------------------- main
function main() {
  if (!fs.existsSync(BOOKS_DIR)) { console.error(`no books folder at ${BOOKS_DIR}`); process.exit(1); }
  const dirs = fs.readdirSync(BOOKS_DIR).filter((d) => /^Book\d+$/.test(d))
    .sort((a, b) => parseInt(a.slice(4), 10) - parseInt(b.slice(4), 10))
    .filter((d) => !ONLY_BOOK || d === 'Book' + ONLY_BOOK);
  const books = [];
  for (const d of dirs) {
    const b = new BookCheck(path.join(BOOKS_DIR, d));
    books.push(b);
    // The book was added to the list first, so one that cannot be loaded still shows up in the
    // table and the report.
    if (!b.load()) continue;
    guard(b, () => b.staticChecks());
    // Playing relies on the knots, variables and function signatures just checked. With any of
    // them wrong it would mostly repeat the same fault in other words.
    if (b.errors.size) continue;
    randomRuns(b);
    systematic(b);
    // These warnings need the results of both kinds of playing, so they come last. They speak of
    // the paths played, which a small budget may cut short.
    for (const k of ['fr', 'fl', 'pp']) for (const n of b.images[k]) if (!b.imagesUsed[k].has(n)) b.warn(`effectImages.${k} lists ${n} but the story never uses it`);
    for (let k = 1; k <= b.artworkCount; k++) if (!b.artUsed.has(k)) b.warn(`artwork ${k} is never revealed on the paths played`);
    for (const [name] of b.declared) if (!b.called[FN_INDEX.get(name)]) b.warn(`${name} is called in the story but no path played reached it`);
  }

  // Coverage table.
  const head = 'book  ' + FUNCTIONS.map((_, i) => String(i + 1).padStart(3)).join('') + '   words  reading  passages  ends';
  console.log('Functions: ' + FUNCTIONS.map((f, i) => `${i + 1} ${f[0]}`).join(', '));
  console.log(head);
  const total = new Array(FUNCTIONS.length).fill(0);
  for (const b of books) {
    // The totals count books, not calls: a function adds 1 for each book that reached it, however
    // often it was called there.
    const row = b.called.map((c, i) => { if (c) total[i]++; return (c ? '  x' : '  .'); }).join('');
    let w = 0; for (const l of b.linesSeen) w += words(l);
    b.words = w;
    const ends = [...b.endsSeen.keys()].map((k) => k.replace(/_/g, ' ')).join('; ');
    // Sorted on a copy and with a numeric comparison, because the default sort compares as text
    // and would put 1000 before 200.
    const r = b.readings.slice().sort((x, y) => x - y);
    // With an even number of readings this takes the upper of the two middle ones: of four, the
    // third. Without a complete reading the table shows 0.
    const median = r.length ? r[Math.floor(r.length / 2)] : 0;
    console.log(`${String(b.id).padStart(4)}  ${row}  ${String(w).padStart(6)}  ${String(median).padStart(7)}  ${String(b.passages).padStart(8)}  ${ends}`);
  }
  console.log('books ' + total.map((c) => String(c).padStart(3)).join(''));
  const missing = FUNCTIONS.filter((_, i) => !total[i]).map((f) => f[0]);
  if (missing.length) console.log('not called by any book: ' + missing.join(', '));

  let failed = 0;
  for (const b of books) {
    // The metadata is undefined when book.json was missing or did not parse, and the title is then
    // left empty.
    const title = b.meta ? b.meta.title : '';
    if (!b.errors.size && !b.warnings.size) { console.log(`ok    Book${b.id} ${title}`); continue; }
    console.log(`${b.errors.size ? 'FAIL' : 'warn'}  Book${b.id} ${title}`);
    for (const e of b.errors) console.log('   error: ' + e);
    for (const w of b.warnings) console.log('   warning: ' + w);
    if (b.errors.size) failed++;
  }
  // With --require-all, functions that no book called add one problem in total, however many there
  // are.
  if (REQUIRE_ALL && missing.length) failed++;
  // playtest-selftest.js looks for the words "all 1 books pass" in this line, so the wording
  // cannot change on its own.
  console.log(failed ? `${failed} problem(s)` : `all ${books.length} books pass`);
  process.exit(failed ? 1 : 0);
}

main();
