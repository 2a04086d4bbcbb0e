#!/usr/bin/env node
// Checks that playtest.js finds the faults it is meant to find: each case is a
// small broken book, written to a temporary library and played.
//   node playtest-selftest.js
'use strict';
/**
 * Each case is turned into a BookN folder holding an ink source, its compiled JSON and a
 * book.json, and playtest.js is then run on that one book as a child process. The verdict rests
 * only on the text the child prints, so the wording of its reports and of its closing line is part
 * of what is tested. Cases are independent, but all share one temporary root that is removed after
 * the last of them.
 */
const fs = require('fs');
const os = require('os');
const path = require('path');
const { execFileSync } = require('child_process');
const ink = require('inkjs/full');

/**
 * playtest.js takes type 4 as a single-chapter book steered by ongoingPath, and other types as
 * chaptered books steered by currentChapter. The number of titles must equal the number of chapter
 * knots the book is meant to have.
 */
const SINGLE = { type: 4, chapters: ['One'] };
const MULTI = { type: 1, chapters: ['One', 'Two'] };
/**
 * Names and argument counts must match the FUNCTIONS table in playtest.js, since a call with a
 * differing count is reported as an error of its own and would blur what a case shows.
 */
const EXT = `EXTERNAL saving_chapter_end(num, colour)
EXTERNAL saving_last_chapter_colour(num, fadeTo, stringText)
EXTERNAL effect_reveal_artwork(artNum)
EXTERNAL open_section(imageNumber, colour, isFrg)
EXTERNAL close_section(isFrg)
EXTERNAL stop_renewable_play(pathCompleted)
EXTERNAL fake_end_with_popup(popupImageNum, textString, extraParameters)
EXTERNAL effect_fade_to_colour(colour)
`;
/**
 * The prologue sets ongoingPath to 1 on entry, so a body that is meant to pass has to put it back
 * to 0 before its ending call. The body continues inside the introduction knot and may open
 * further knots.
 */
const single = (body) => `${EXT}VAR ongoingPath = 0\n-> introduction\n=== introduction ===\n~ ongoingPath = 1\n${body}`;
/**
 * Both contract variables are declared here, and the body must itself begin with the chapter1 knot
 * that the divert goes to. A case that needs one of them undeclared has to write out its whole
 * source.
 */
const multi = (body) => `${EXT}VAR currentChapter = "1-0"\nVAR redirectToKnot = ""\n-> chapter1\n${body}`;
/**
 * The marker moves to "3-0" before the closing call because playtest.js raises the chapter from 2
 * to 3 at that point and compares the marker with the raised number.
 */
const twoChapters = `=== chapter2 ===
~ currentChapter = "2-1"
Two.
~ currentChapter = "3-0"
~ saving_last_chapter_colour(2, "Black", "The end.")
Done.
-> DONE
`;

// [name, book, expected text in the report (null: the book must pass)]
const CASES = [
  ['a sound single-chapter book', { ...SINGLE, ink: single('Hello.\n+ [A.]\n+ [B.]\n- ~ ongoingPath = 0\n~ saving_chapter_end(1, "")\nBye.\n-> DONE\n') }, null],
  ['a sound multi-chapter book', { ...MULTI, ink: multi('=== chapter1 ===\n~ currentChapter = "1-1"\nOne.\n+ [A.]\n+ [B.]\n- ~ currentChapter = "2-0"\n~ saving_chapter_end(1, "Night")\nEnd one.\n-> DONE\n' + twoChapters) }, null],
  ['a path without an ending', { ...SINGLE, ink: single('Hello.\n+ [A.] -> DONE\n+ [B.]\n- ~ ongoingPath = 0\n~ saving_chapter_end(1, "")\nBye.\n-> DONE\n') }, 'dead end'],
  ['ongoingPath left at 1 at the end', { ...SINGLE, ink: single('Hello.\n+ [A.]\n+ [B.]\n- ~ saving_chapter_end(1, "")\nBye.\n-> DONE\n') }, 'ongoingPath is 1'],
  ['a reveal on a passage with choices', { ...SINGLE, artworkCount: 1, ink: single('~ effect_reveal_artwork(1)\nLook.\n+ [A.]\n+ [B.]\n- ~ ongoingPath = 0\n~ saving_chapter_end(1, "")\nBye.\n-> DONE\n') }, 'next-step control 2 on a passage with choices'],
  ['a frame without its restore tag', { ...SINGLE, effectImages: { fr: [2] }, ink: single('~ open_section(2, "Gold", 1)\nFramed.\n+ [A.]\n+ [B.]\n- ~ close_section(1)\n~ ongoingPath = 0\n~ saving_chapter_end(1, "")\nBye.\n-> DONE\n') }, 'lacks the restore tag "# OpenSection 2_Gold"'],
  ['an ending call after the last line', { ...SINGLE, ink: single('Hello.\n+ [A.]\n+ [B.]\n- ~ ongoingPath = 0\nBye.\n~ saving_chapter_end(1, "")\n-> DONE\n') }, 'a blank line ends the text'],
  ['a chapter end that does not move the marker on', { ...MULTI, ink: multi('=== chapter1 ===\n~ currentChapter = "1-1"\nOne.\n+ [A.]\n+ [B.]\n- ~ saving_chapter_end(1, "Night")\nEnd one.\n-> DONE\n' + twoChapters) }, 'currentChapter is "1-1" but the chapter saved is 2'],
  ['a colour that is not a palette role', { ...SINGLE, ink: single('Hello.\n+ [A.]\n+ [B.]\n- ~ ongoingPath = 0\n~ saving_chapter_end(1, "Purple")\nBye.\n-> DONE\n') }, '"Purple" is not a palette colour role'],
  ['a renewable end with nothing to trim', { ...SINGLE, ink: single('Hello.\n+ [A.]\n+ [B.]\n- -> again\n=== again ===\n~ ongoingPath = 0\n~ stop_renewable_play("again")\nBye.\n-> DONE\n') }, 'no visit record to trim'],
  ['a renewable end whose trimming would cut too much', { ...SINGLE, ink: single('{ introduction > 5: Again. }\nHello.{ TURNS_SINCE(-> introduction) > 100: Long ago.}\n+ [A.]\n+ [B.]\n- -> again\n=== again ===\n~ ongoingPath = 0\n~ stop_renewable_play("again")\n{ again > 1: Twice. }Bye.\n-> DONE\n') }, 'taken literally removes more'],
  ['a fake end that restores into a dead end', { ...MULTI, effectImages: { pp: [1] }, ink: multi('=== chapter1 ===\n~ currentChapter = "1-1"\nOne.\n+ [A.]\n+ [B.]\n- ~ fake_end_with_popup(1, "The end?", "[\\"Go on\\",\\"\\#FFFFFF\\",\\"\\#000000\\",\\"later\\"]")\nIs it?\n-> DONE\n=== later ===\n~ currentChapter = "2-0"\n~ saving_chapter_end(1, "Night")\nEnd one.\n-> DONE\n' + twoChapters) }, 'reopening restores the fake-end passage'],
  ['once-only choices that a second reading cannot offer', { ...SINGLE, ink: single('Hello.\n* [A.]\n- ~ ongoingPath = 0\n~ saving_chapter_end(1, "")\nBye.\n-> DONE\n') }, 'runtime error'],
  ['a missing contract variable', { ...MULTI, ink: `${EXT}VAR currentChapter = "1-0"\n-> chapter1\n=== chapter1 ===\nOne.\n~ currentChapter = "2-0"\n~ saving_chapter_end(1, "")\nEnd.\n-> DONE\n=== chapter2 ===\nTwo.\n-> DONE\n` }, 'variable "redirectToKnot" is not declared'],
  ['a missing chapter knot', { ...MULTI, ink: multi('=== chapter1 ===\n~ currentChapter = "1-1"\nOne.\n~ currentChapter = "2-0"\n~ saving_chapter_end(1, "")\nEnd.\n-> DONE\n') }, 'knot "chapter2" is missing'],
  ['a warning code that is not in the code table', { ...SINGLE, warnings: 'z', ink: single('Hello.\n+ [A.]\n+ [B.]\n- ~ ongoingPath = 0\n~ saving_chapter_end(1, "")\nBye.\n-> DONE\n') }, 'warning "z" is not in the code table'],
  ['a stale compiled story', { ...SINGLE, stale: true, ink: single('Hello.\n+ [A.]\n+ [B.]\n- ~ ongoingPath = 0\n~ saving_chapter_end(1, "")\nBye.\n-> DONE\n') }, 'is out of date'],
];

const root = fs.mkdtempSync(path.join(os.tmpdir(), 'playtest-'));
let failed = 0;
CASES.forEach(([name, book, expected], i) => {
  // Folder name, file names and the id in book.json must all carry the same number, counted from
  // 1: the first case becomes Book1 with book1.ink and book1.json.
  const id = i + 1;
  const dir = path.join(root, `Book${id}`);
  fs.mkdirSync(dir);
  const src = book.ink;
  fs.writeFileSync(path.join(dir, `book${id}.ink`), src);
  // A stale case compiles a text with its first "Hello." changed, while the .ink on disk keeps the
  // original, so a fresh compile differs from the stored JSON. Compile errors are not caught here,
  // so the ink of every case must compile.
  const compiled = new ink.Compiler(book.stale ? src.replace('Hello.', 'Hullo.') : src).Compile().ToJson();
  fs.writeFileSync(path.join(dir, `book${id}.json`), compiled);
  // Every field that checkMeta requires is filled in, so the only complaint should be the one
  // under test. The type, status and genre also have to exist in the code tables of the
  // configuration passed below.
  const meta = {
    id, title: name, author: 'A', artist: 'B', description: 'C', chapters: book.chapters, year: 2026, status: 1, type: book.type,
    genre: 'F', subgenre: '', wordcount: '10', spoilers: '', warnings: book.warnings || '', effectImages: book.effectImages || {},
    othercredits: '', customTab: null, newRelease: -1, block: 0, blockOrder: 0, artworkCount: book.artworkCount || 0, blurbPicture: false,
  };
  fs.writeFileSync(path.join(dir, 'book.json'), JSON.stringify(meta));
  let out;
  // A failing book makes the child exit with 1, and execFileSync then throws. The report is still
  // on the exception's stdout, so both outcomes end up in the same variable.
  try { out = execFileSync(process.execPath, [path.join(__dirname, 'playtest.js'), '--books', root, '--book', String(id), '--random', '10',
    '--config', path.join(__dirname, '..', '..', 'content', 'src', 'config', 'remoteconfig.json')], { encoding: 'utf8' }); }
  catch (e) { out = e.stdout || ''; }
  // The count is 1 because --book narrows the run to a single folder, although the root already
  // holds the books of earlier cases.
  const passed = /all 1 books pass/.test(out);
  // A sound book must pass with no error line, though warnings are allowed. A broken one must fail
  // and also contain the expected text exactly, so failing for another reason does not count.
  const ok = expected === null ? passed && !/error:/.test(out) : !passed && out.includes(expected);
  console.log(`${ok ? 'ok  ' : 'FAIL'}  ${name}`);
  if (!ok) { failed++; console.log(out.split('\n').filter((l) => /error|warning|FAIL|ok /.test(l)).map((l) => '      ' + l).join('\n')); }
});
fs.rmSync(root, { recursive: true, force: true });
console.log(failed ? `${failed} case(s) failed` : `all ${CASES.length} cases behave`);
process.exit(failed ? 1 : 0);
